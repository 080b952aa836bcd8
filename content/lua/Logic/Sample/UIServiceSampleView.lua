-- A club screen built with the UI service library alone: colour labels, a sprite-swapped and a grayed
-- button, a progress bar, a sliding panel and rolling numbers on the left; on the right a recycling
-- list of the squad, a badge moving by tween and a button that scrolls the list, fills the bar and
-- hides and restores the open views through the view stack.
local UIServiceSampleView = {}

UIServiceSampleView.Prefab = "Sample/UIServiceSample"

local Texts = {
    title = "界面服务示例 · UI service sample",
    red = "红色 Red",
    blue = "蓝色 Blue",
    gold = "金色 Gold",
    swap = "换图按钮 Swap",
    gray = "灰色按钮 Gray",
    progress = "进度条填充中 Filling the bar",
    progressDone = "进度完成 Bar full",
    panel = "滑入面板 Sliding panel",
    animating = "动画播放中 Animating",
    done = "全部完成 All done",
    squad = "球队阵容 Squad",
    scroll = "翻页并充满 Scroll & fill",
    scrolled = "已翻页 List scrolled",
}

-- The squad shown in the list: shirt number, name, position.
local Squad = {
    {1, "王守门 Wang", "GK"}, {2, "李后卫 Li", "DF"}, {3, "张后卫 Zhang", "DF"}, {4, "刘中卫 Liu", "DF"},
    {5, "陈边卫 Chen", "DF"}, {6, "杨后腰 Yang", "MF"}, {7, "赵边锋 Zhao", "FW"}, {8, "黄中场 Huang", "MF"},
    {9, "周前锋 Zhou", "FW"}, {10, "吴核心 Wu", "MF"}, {11, "徐边锋 Xu", "FW"}, {12, "孙替补 Sun", "GK"},
    {13, "马后卫 Ma", "DF"}, {14, "朱中场 Zhu", "MF"}, {15, "胡后卫 Hu", "DF"}, {16, "郭中场 Guo", "MF"},
    {17, "何前锋 He", "FW"}, {18, "高中场 Gao", "MF"}, {19, "林边锋 Lin", "FW"}, {20, "罗后卫 Luo", "DF"},
}

local view = nil
local finished = 0

local function child(path) return LuaHelper.FindChild(view, path) end

local function oneDone()
    finished = finished + 1
    if finished == 2 then
        UIHelper.SetLabelText(child("Status"), Texts.done)
        UIHelper.SetColor(child("Status"), "7CFC9AFF")
    end
end

function UIServiceSampleView.OnCreate(obj)
    if obj == nil then
        LuaHelper.LogError("UIServiceSampleView: the sample window could not be created")
        return
    end
    view = obj
    finished = 0
    UIHelper.SetLabelText(child("Title"), Texts.title)
    UIHelper.SetLabelText(child("RedLabel"), Texts.red)
    UIHelper.SetColor(child("RedLabel"), "F25C54FF")
    UIHelper.SetLabelText(child("BlueLabel"), Texts.blue)
    UIHelper.SetColor(child("BlueLabel"), "4EA8F5FF")
    UIHelper.SetLabelText(child("GoldLabel"), Texts.gold)
    UIHelper.SetColor(child("GoldLabel"), "F5C542FF")

    UIHelper.SetLabelText(child("SwapBtn/Text"), Texts.swap)
    UIHelper.SetButtonSpriteSwap(child("SwapBtn"), "UI/Icons/panel", 3)
    UIHelper.SetButtonImage(child("SwapBtn"), "UI/Icons/panel")
    UIHelper.SetButtonClickEvent(child("SwapBtn"), UIServiceSampleView.OnSwapClick)

    UIHelper.SetLabelText(child("GrayBtn/Text"), Texts.gray)
    UIHelper.SetImagesGray(child("GrayBtn"))
    UIHelper.SetButtonInteractable(child("GrayBtn"), false)

    UIHelper.SetLabelText(child("ProgressLabel"), Texts.progress)
    UIHelper.SetProgressValue(child("ProgressBg/Fill"), 0)
    UIHelper.SetProgressValueAnim(child("ProgressBg/Fill"), 0.4, 2.5, oneDone)

    UIHelper.SetLabelText(child("SlidePanel/Text"), Texts.panel)
    UIHelper.MoveAnchorX(child("SlidePanel"), -480, 2.5, oneDone)

    UIHelper.SetLabelText(child("SquadTitle"), Texts.squad)
    UIHelper.InitScrollViewEx(child("Squad"), #Squad, UIServiceSampleView.OnSquadRow)
    UIHelper.SetLabelText(child("ScrollBtn/Text"), Texts.scroll)
    UIHelper.SetButtonClickEvent(child("ScrollBtn"), UIServiceSampleView.OnScrollClick)
    UIHelper.MoveLocalX(child("Badge"), 810, 2.5, nil)

    UIHelper.SetTextValueRollingWitheUnit(child("GoldText"), 0, 1234567, 2.5, "万")
    UIHelper.SetTextValueRolling(child("ScoreText"), 0, 98765, 2.5)

    UIHelper.SetLabelText(child("Status"), Texts.animating)
    LuaHelper.Log("UIServiceSampleView: opened")
end

-- One row of the squad list; index counts from 1.
function UIServiceSampleView.OnSquadRow(item, index, realId)
    local player = Squad[index]
    UIHelper.SetLabelText(LuaHelper.FindChild(item, "Num"), tostring(player[1]))
    UIHelper.SetLabelText(LuaHelper.FindChild(item, "Name"), player[2])
    UIHelper.SetLabelText(LuaHelper.FindChild(item, "Pos"), player[3])
    if index % 2 == 0 then
        UIHelper.SetColor(item, "2A3558FF")
    else
        UIHelper.SetColor(item, "334070FF")
    end
end

-- Scrolls the squad to its 12th player, fills the bar, and hides every open view for a moment
-- through the view stack's record, showing them again as they were.
function UIServiceSampleView.OnScrollClick(btn)
    UIHelper.MoveToScrollViewEx(child("Squad"), 12, 0)
    UIHelper.SetProgressValueAnim(child("ProgressBg/Fill"), 1, 0.3, function()
        UIHelper.SetLabelText(child("ProgressLabel"), Texts.progressDone)
    end)
    UIHelper.SetLabelText(child("Status"), Texts.scrolled)
    UIHelper.RecordUIActiveStatusAndHideAll()
    UIHelper.InvokeForSecond(0.2, function()
        UIHelper.ReturnUIActiveStatus()
        LuaHelper.Log("UIServiceSampleView: views restored, top " .. tostring(UIHelper.IsViewInUIAttachTop("UIServiceSampleView")))
    end)
    LuaHelper.Log("UIServiceSampleView: squad scrolled")
end

function UIServiceSampleView.OnSwapClick(btn)
    UIHelper.SetColor(btn, "FFFFFFFF")
    LuaHelper.Log("UIServiceSampleView: swap button clicked")
end

return UIServiceSampleView
