-- From the lobby into a match and back: loads the 3D match scene beside the screens (once; a later
-- match reuses it), sets the teams up, starts the playback, keeps the score board up to date and
-- shows the result when the final whistle goes.
local MatchFlow = {}

MatchFlow.LoaderPrefab = "Prefabs/Match/MatchSceneLoader"
MatchFlow.HudPrefab = "Match/MatchHud"
MatchFlow.ResultPrefab = "Match/MatchResult"
MatchFlow.HubObject = "MatchHub"
MatchFlow.SkillEffectTable = "Match/Tables/SkillEffect"
MatchFlow.UICamera = "GameMain/UICamera"
-- seconds the scene may take to bring its hub before the start is given up
MatchFlow.LoadTimeout = 30
MatchFlow.NoteSeconds = 3

local Texts = {
    button = "开始比赛 Start match",
    home = "星辰 Stars",
    away = "雷霆 Thunder",
    foul = "犯规！ Foul!",
    corner = "角球 Corner kick",
    goal = "进球！ Goal! ",
    halfTime = "中场休息 Half time",
    result = "全场结束 Full time",
    back = "返回大厅 Back to lobby",
    noGoals = "无进球 No goals",
}
MatchFlow.Texts = Texts

local HomeNames = { "Lin", "Zhao", "Wu", "Chen", "Sun", "Zhou", "He", "Ma", "Gao", "Li", "Wang" }
local AwayNames = { "Ortiz", "Keller", "Bauer", "Novak", "Silva", "Moreau", "Rossi", "Quinn", "Okafor", "Dahl", "Varga" }
local KeeperRole = 26
-- the two clubs of the kit table (home kit for our side, away kit for the opponents), the players'
-- look-table ids and their shirt numbers, keeper first
local HomeClub, AwayClub = 1, 2
local HomeLooks = { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010, 1011 }
local AwayLooks = { 1012, 1013, 1014, 1015, 1016, 1017, 1018, 1019, 1020, 1021, 1022 }
local HomeNumbers = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }
local AwayNumbers = { 12, 3, 4, 5, 15, 6, 8, 17, 9, 10, 23 }

-- idle -> loading -> playing -> result -> idle
local state = "idle"
local lobby, loader, hud, result = nil, nil, nil, nil
local waited = 0
local score = { 0, 0 }
local goals = {}
-- goals as the score board saw them, for a playback that reports no scorers
local scoreGoals = {}
local lastClock = 0
local noteLeft = 0
-- the clock label and the minute it shows: the board is written only when the minute changes
local clockLabel, clockMinute = nil, -1
local uiClear = nil

local function uiCamera()
    local obj = LuaHelper.Find(MatchFlow.UICamera)
    return obj ~= nil and obj:GetComponent("Camera") or nil
end

local function showPitch(on)
    local cam = uiCamera()
    if cam == nil then return end
    if on then
        uiClear = uiClear or cam.ClearFlags
        -- the screens' camera only clears the depth over the match, so the pitch shows behind the board
        cam.ClearFlags = Engine.CameraClearFlags.Depth
    elseif uiClear ~= nil then
        cam.ClearFlags = uiClear
        uiClear = nil
    end
end

MatchFlow.Events = {}

local function child(obj, path) return LuaHelper.FindChild(obj, path) end

function MatchFlow.State() return state end

function MatchFlow.Bind(view)
    lobby = view
    local button = child(view, "MatchBtn")
    if button == nil then return end
    UIHelper.SetLabelText(child(button, "Text"), Texts.button)
    UIHelper.SetButtonClickEvent(button, MatchFlow.OnStartClick)
end

-- a second press while a match loads or plays would bring a second scene and hub: it is ignored
function MatchFlow.OnStartClick(btn)
    if state ~= "idle" then
        LuaHelper.Log("MatchFlow: start ignored while the match is " .. state)
        return
    end
    state = "loading"
    waited = 0
    if LuaHelper.Find(MatchFlow.HubObject) == nil and loader == nil then
        LuaHelper.Log("MatchFlow: loading the match scene")
        local parent = LuaHelper.Find("GameMain")
        loader = LuaHelper.LoadPrefab(MatchFlow.LoaderPrefab, parent)
    end
end

-- the shown clock runs 72 to a half of 45 minutes
local function minuteOf(t) return math.floor(t * 45 / 72) end

local function formatClock(t) return string.format("%d'", minuteOf(t)) end

local function showClock(t)
    local minutes = minuteOf(t)
    if clockLabel == nil or minutes == clockMinute then return end
    clockMinute = minutes
    UIHelper.SetLabelText(clockLabel, formatClock(t))
end

local function showScore()
    if hud == nil then return end
    UIHelper.SetLabelText(child(hud, "Board/Score"), string.format("%s  %d - %d  %s", Texts.home, score[1], score[2], Texts.away))
end

-- the note label is hidden rather than emptied: a label keeps its text when it is given an empty one
local function note(text)
    if hud == nil then return end
    local label = child(hud, "Note")
    if label == nil then return end
    label:SetActive(true)
    UIHelper.SetLabelText(label, text)
    noteLeft = MatchFlow.NoteSeconds
end

local function clearNote()
    noteLeft = 0
    local label = hud ~= nil and child(hud, "Note") or nil
    if label ~= nil then label:SetActive(false) end
end

local function setUpTeams()
    for i = 0, 10 do
        local role = i == 0 and KeeperRole or (i < 5 and 2 or (i < 9 and 3 or 4))
        MatchManager.ReplacePlayer(i, HomeLooks[i + 1], role, HomeClub, HomeNumbers[i + 1], HomeNames[i + 1])
        MatchManager.ReplaceOpponent(i, AwayLooks[i + 1], role, AwayClub, AwayNumbers[i + 1], AwayNames[i + 1])
    end
end

local function begin()
    LuaHelper.Log("MatchFlow: the match scene is in, starting the match")
    -- whatever fails below, the start is not tried again every frame
    state = "playing"
    if lobby ~= nil then lobby:SetActive(false) end
    showPitch(true)
    score = { 0, 0 }
    goals = {}
    scoreGoals = {}
    lastClock = 0
    MatchFlow.Events = {}
    MatchManager.RegisterEventListener(MatchFlow.OnMatchEvent)
    MatchManager.InitEffectData(LuaHelper.LoadText(MatchFlow.SkillEffectTable) or "")
    MatchManager.ResetMatch()
    setUpTeams()
    MatchManager.SetCamera("Auto_A")
    CreateWindow(MatchFlow.HudPrefab, "MatchHud", function(obj)
        hud = obj
        showScore()
        clockLabel, clockMinute = child(obj, "Board/Clock"), -1
        showClock(0)
        clearNote()
    end)
    state = "playing"
    MatchManager.StartMatch()
end

function MatchFlow.Update(deltaTime)
    if state == "loading" then
        waited = waited + deltaTime
        if LuaHelper.Find(MatchFlow.HubObject) ~= nil then
            begin()
        elseif waited > MatchFlow.LoadTimeout then
            LuaHelper.LogError("MatchFlow: the match scene brought no hub; back in the lobby")
            state = "idle"
        end
    elseif noteLeft > 0 then
        noteLeft = noteLeft - deltaTime
        if noteLeft <= 0 then clearNote() end
    end
end

local function showResult()
    state = "result"
    if hud ~= nil then hud:SetActive(false) end
    CreateWindow(MatchFlow.ResultPrefab, "MatchResult", function(obj)
        result = obj
        UIHelper.SetLabelText(child(obj, "Panel/Title"), Texts.result)
        UIHelper.SetLabelText(child(obj, "Panel/Score"), string.format("%s  %d - %d  %s", Texts.home, score[1], score[2], Texts.away))
        local lines = {}
        local list = #goals >= score[1] + score[2] and goals or scoreGoals
        for _, g in ipairs(list) do
            lines[#lines + 1] = string.format("%s  %s %s", formatClock(g.time), g.name, g.team == 1 and "(" .. Texts.home .. ")" or "(" .. Texts.away .. ")")
        end
        UIHelper.SetLabelText(child(obj, "Panel/Scorers"), #lines > 0 and table.concat(lines, "\n") or Texts.noGoals)
        UIHelper.SetLabelText(child(obj, "Panel/BackBtn/Text"), Texts.back)
        UIHelper.SetButtonClickEvent(child(obj, "Panel/BackBtn"), MatchFlow.OnBackClick)
    end)
end

function MatchFlow.OnBackClick(btn)
    if result ~= nil then DestroyWindow(result); result = nil end
    if hud ~= nil then DestroyWindow(hud); hud = nil end
    clockLabel = nil
    if lobby ~= nil then lobby:SetActive(true) end
    showPitch(false)
    state = "idle"
    LuaHelper.Log("MatchFlow: back in the lobby")
end

function MatchFlow.OnMatchEvent(name, ...)
    if name == "UpdateTimer" then
        local t = ...
        lastClock = t
        if hud ~= nil then showClock(t) end
        return
    end
    MatchFlow.Events[#MatchFlow.Events + 1] = name
    if name == "ScoreChange" then
        local home, away = ...
        for _ = score[1] + 1, home do scoreGoals[#scoreGoals + 1] = { team = 1, name = "", time = lastClock } end
        for _ = score[2] + 1, away do scoreGoals[#scoreGoals + 1] = { team = 2, name = "", time = lastClock } end
        score = { home, away }
        showScore()
    elseif name == "OnMatchStart" then
        LuaHelper.Log("MatchFlow: kick-off")
    elseif name == "OnFoul" then
        note(Texts.foul)
    elseif name == "OnCornerKick" then
        note(Texts.corner)
    elseif name == "OnGoal" then
        local team, scorer, time = ...
        goals[#goals + 1] = { team = team, name = scorer, time = time }
        LuaHelper.Log(string.format("MatchFlow: goal by %s at %s", tostring(scorer), formatClock(time)))
        note(Texts.goal .. tostring(scorer))
    elseif name == "onHalfTime" then
        note(Texts.halfTime)
    elseif name == "MatchEnd" then
        LuaHelper.Log(string.format("MatchFlow: full time %d - %d", score[1], score[2]))
        showResult()
    end
end

return MatchFlow
