-- A showcase window for the UI service library: colour labels, a sprite-swapped and a grayed
-- button, a progress bar, a sliding panel and rolling numbers, all driven through UIHelper.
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
    UIHelper.SetProgressValueAnim(child("ProgressBg/Fill"), 1, 2.5, function()
        UIHelper.SetLabelText(child("ProgressLabel"), Texts.progressDone)
        oneDone()
    end)

    UIHelper.SetLabelText(child("SlidePanel/Text"), Texts.panel)
    UIHelper.MoveAnchorX(child("SlidePanel"), 0, 2.5, oneDone)

    UIHelper.SetTextValueRollingWitheUnit(child("GoldText"), 0, 1234567, 2.5, "万")
    UIHelper.SetTextValueRolling(child("ScoreText"), 0, 98765, 2.5)

    UIHelper.SetLabelText(child("Status"), Texts.animating)
    LuaHelper.Log("UIServiceSampleView: opened")
end

function UIServiceSampleView.OnSwapClick(btn)
    UIHelper.SetColor(btn, "FFFFFFFF")
    LuaHelper.Log("UIServiceSampleView: swap button clicked")
end

return UIServiceSampleView
