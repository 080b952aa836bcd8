-- The lobby's button into the second scene, which comes from its own bundle behind the loading window.
local SceneChange = {}

SceneChange.Scene = "Second"
SceneChange.LoadingWindow = "Loading/Loading"
SceneChange.Caption = "训练基地 Training ground"

function SceneChange.Bind(view)
    local button = LuaHelper.FindChild(view, "SceneBtn")
    if button == nil then
        return
    end
    UIHelper.SetLabelText(LuaHelper.FindChild(button, "Text"), SceneChange.Caption)
    UIHelper.SetButtonClickEvent(button, SceneChange.OnClick)
end

function SceneChange.OnClick(btn)
    LuaHelper.Log("LobbyView: changing to the scene " .. SceneChange.Scene)
    LuaHelper.SceneTransition(SceneChange.Scene, {}, SceneChange.LoadingWindow, nil, function()
        LuaHelper.PlayEventAudio(2)
        local root = LuaHelper.Find("SecondScene")
        LuaHelper.Log("LobbyView: the scene " .. SceneChange.Scene .. " is in" .. (root ~= nil and " with its root object" or " without its root object"))
    end, false)
end

return SceneChange
