-- The lobby: the club's name, a greeting in both languages and a button into team management.
local LobbyView = {}

LobbyView.Prefab = "Lobby/LobbyView"

local Texts = {
    title = "星辰足球俱乐部",
    subtitle = "欢迎回来，经理！ Welcome back, manager!",
    status = "赛季第 1 周 · Season week 1",
    button = "进入球队 Enter team",
    entered = "已进入球队管理 · Team management",
    buttonAgain = "返回大厅 Back to lobby",
    sceneButton = "训练基地 Training ground",
}

-- The second scene comes from its own bundle behind the loading window.
LobbyView.SecondScene = "Second"
LobbyView.LoadingWindow = "Loading/Loading"

local view = nil
local entered = false

local function child(path) return LuaHelper.FindChild(view, path) end

local function show()
    UIHelper.SetLabelText(child("Status"), entered and Texts.entered or Texts.status)
    UIHelper.SetLabelText(child("StartBtn/Text"), entered and Texts.buttonAgain or Texts.button)
end

function LobbyView.OnCreate(obj)
    if obj == nil then
        LuaHelper.LogError("LobbyView: the lobby window could not be created")
        return
    end
    view = obj
    UIHelper.SetLabelText(child("Title"), Texts.title)
    UIHelper.SetLabelText(child("Subtitle"), Texts.subtitle)
    show()
    UIHelper.SetButtonClickEvent(child("StartBtn"), LobbyView.OnStartClick)
    UIHelper.SetLabelText(child("SceneBtn/Text"), Texts.sceneButton)
    UIHelper.SetButtonClickEvent(child("SceneBtn"), LobbyView.OnSceneClick)
    LuaHelper.Log("LobbyView: opened " .. obj.Name .. " with " .. LuaHelper.GetChildCount(obj) .. " parts")
end

function LobbyView.OnStartClick(btn)
    entered = not entered
    show()
    LuaHelper.Log("LobbyView: " .. (entered and "entered team management" or "back in the lobby"))
end

function LobbyView.OnSceneClick(btn)
    LuaHelper.Log("LobbyView: changing to the scene " .. LobbyView.SecondScene)
    LuaHelper.SceneTransition(LobbyView.SecondScene, {}, LobbyView.LoadingWindow, nil, function()
        view = nil
        LuaHelper.PlayEventAudio(2)
        local root = LuaHelper.Find("SecondScene")
        LuaHelper.Log("LobbyView: the scene " .. LobbyView.SecondScene .. " is in" .. (root ~= nil and " with its root object" or " without its root object"))
    end, false)
end

return LobbyView
