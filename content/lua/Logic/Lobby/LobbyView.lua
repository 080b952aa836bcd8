-- The lobby: the club's name, a greeting in both languages and a button into team management.
local LobbyView = {}
local UIServiceSampleView = require "Logic.Sample.UIServiceSampleView"

LobbyView.Prefab = "Lobby/LobbyView"

local Texts = {
    title = "星辰足球俱乐部",
    subtitle = "欢迎回来，经理！ Welcome back, manager!",
    status = "赛季第 1 周 · Season week 1",
    button = "进入球队 Enter team",
    sample = "界面示例 UI sample",
    entered = "已进入球队管理 · Team management",
    buttonAgain = "返回大厅 Back to lobby",
}

local view = nil
local entered = false
local SceneChange = require "Logic.Lobby.SceneChange"
local MatchFlow = require "Logic.Match.MatchFlow"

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
    SceneChange.Bind(obj)
    MatchFlow.Bind(obj)
    UIHelper.SetLabelText(child("Title"), Texts.title)
    UIHelper.SetLabelText(child("Subtitle"), Texts.subtitle)
    show()
    UIHelper.SetButtonClickEvent(child("StartBtn"), LobbyView.OnStartClick)
    UIHelper.SetLabelText(child("SampleBtn/Text"), Texts.sample)
    UIHelper.SetButtonClickEvent(child("SampleBtn"), LobbyView.OnSampleClick)
    LuaHelper.Log("LobbyView: opened " .. obj.Name .. " with " .. LuaHelper.GetChildCount(obj) .. " parts")
end

function LobbyView.OnStartClick(btn)
    entered = not entered
    show()
    LuaHelper.Log("LobbyView: " .. (entered and "entered team management" or "back in the lobby"))
end

function LobbyView.OnSampleClick(btn)
    CreateWindow(UIServiceSampleView.Prefab, "UIServiceSampleView", function(obj) UIServiceSampleView.OnCreate(obj) end)
end

return LobbyView
