-- The sample match producer. The match is written as a list of phases (kick-off, passing moves, a
-- dribble, a foul and its free kick, a save, a corner, goals, half time, the final whistle); a seeded
-- generator expands them into the playback's records: a movement frame for every player every 0.1 s,
-- the players' actions with their ball touches, the ball's key points, the key frames and the event
-- frames. MatchThreadLoop runs it on the match engine thread.
local MatchClips = require "Logic.Match.MatchClips"

local MatchProducer = {}

MatchProducer.Seed = 20250
-- the shown clock where each stretch of play resumes (72 per half)
MatchProducer.HalfLength = 72
-- how far the shown clock jumps at each restart of play
MatchProducer.ClockSkip = 1
-- how long the board shows the end of the second half before the final whistle
MatchProducer.WhistleWait = 1.5

local D = Vardek.Display
local Hub = D.DataHub
local Types = D.PlayerAction.ActionType
local BallTypes = D.BallFrameType
local ShootResult = Vardek.Share.ShootResult

local PLAYERS = 11
local TICK = 0.1
local RUN_SPEED = 6.5
local DEAD_BALL_SPEED = 11
local PASS_SPEED = 17
local SHOT_SPEED = 26
local GOAL_Z = 55

-- 4-4-2 of a side attacking +z, as (x, z) in its own half
local Formation = {
    { 0, -50 }, { -24, -34 }, { -8, -38 }, { 8, -38 }, { 24, -34 },
    { -26, -16 }, { -9, -20 }, { 9, -20 }, { 26, -16 }, { -6, -4 }, { 6, -3 },
}
MatchProducer.Formation = Formation

-- ---- the seeded generator ------------------------------------------------------------------

local function newRandom(seed)
    local state = seed ~ 0x2545F4914F6CDD1D
    local r = {}
    function r.next()
        state = state * 6364136223846793005 + 1442695040888963407
        return ((state >> 11) & 0xFFFFFFFFFFFFF) / 0x10000000000000
    end
    function r.range(a, b) return a + (b - a) * r.next() end
    return r
end

-- ---- records and their order ---------------------------------------------------------------

local G = {}
G.__index = G

local function newGenerator(seed)
    local g = setmetatable({}, G)
    g.rnd = newRandom(seed)
    g.tick = -1            -- the last movement tick written (time tick * 0.1)
    g.pos, g.target, g.face, g.pinned = {}, {}, {}, {}
    g.last = {}            -- latest time per queue
    g.score = { 0, 0 }
    g.stage = 1
    g.north = false        -- the player's team defends the north goal (+z)
    g.offset = 0
    g.lastTime = 0
    g.marked = {}          -- ticks whose movement frames open normal play
    g.goals = {}
    return g
end

-- every queue takes its records in time order: a record behind its predecessor would hold back
-- every later one at the queue's head, so it stops the match here instead
function G:order(queue, time)
    local last = self.last[queue]
    if last ~= nil and time < last - 1e-6 then
        error(string.format("records of %s out of time order: %.4f after %.4f", queue, time, last), 3)
    end
    self.last[queue] = time
    if time > self.lastTime then self.lastTime = time end
end

local function sideOf(id) return id < PLAYERS and 1 or 2 end

-- +1 when the side of on-field id attacks +z
function G:dir(id)
    local home = sideOf(id) == 1
    if self.north then return home and -1 or 1 end
    return home and 1 or -1
end

local function frame(time, x, z, fx, fz)
    local f = D.Frame.New()
    f.time = time
    f.position = { x = x, y = z }
    f.rotation = { x = fx, y = fz }
    return f
end

-- movement frames of all 22 players up to time t
function G:moveTo(t, speed)
    speed = speed or RUN_SPEED
    local lastTick = math.floor(t / TICK + 1e-6)
    while self.tick < lastTick do
        self.tick = self.tick + 1
        local time = self.tick * TICK
        local mark = self.marked[self.tick] == true
        for id = 0, 2 * PLAYERS - 1 do
            local p, target = self.pos[id], self.target[id]
            local dx, dz = target[1] - p[1], target[2] - p[2]
            local dist = math.sqrt(dx * dx + dz * dz)
            local step = speed * TICK
            if dist > 1e-6 then
                if dist <= step then p[1], p[2] = target[1], target[2]
                else p[1], p[2] = p[1] + dx / dist * step, p[2] + dz / dist * step end
                if dist > 0.3 then self.face[id] = { dx / dist, dz / dist } end
            end
            local f = frame(time, p[1], p[2], self.face[id][1], self.face[id][2])
            f.isNormalPlayOnStart = mark
            self:order("movement " .. id, time)
            if id < PLAYERS then Hub.PlayerMovementEnqueue(id, f) else Hub.OpponentMovementEnqueue(id - PLAYERS, f) end
        end
        -- what the playback may use trails what is still being written by a second
        if self.tick % 10 == 0 and time > 1 then Hub.SetLatestTime(time - 1) end
    end
end

local function rotate(face, o)
    -- the player's space turned onto his facing: +z forward, +x to his right
    local fx, fz = face[1], face[2]
    return o[1] * fz + o[3] * fx, o[2], -o[1] * fx + o[3] * fz
end

function G:enqueueAction(id, a)
    self:order("action " .. id, a.actionStartFrame.time)
    if id < PLAYERS then Hub.PlayerEnqueue(id, a) else Hub.OpponentEnqueue(id - PLAYERS, a) end
end

-- one action of player id from start frame (time, x, z, face); returns its touches
function G:action(id, clipName, time, kind, fill, opts)
    opts = opts or {}
    local clip = MatchClips.Get(clipName)
    local p = opts.at or self.pos[id]
    local face = opts.face or self.face[id]
    local a = D.Action.New()
    a.nameTag = clip.name
    a.nameHash = Hub.GetNameHash(clip.name)
    a.transitionDuration = clip.transitionDuration
    a.actionStartFrame = frame(time, p[1], p[2], face[1], face[2])
    local pa = D.PlayerAction.New()
    pa.playerActionType = kind
    if fill then fill(pa) end
    a.playerAction = pa
    a.isStartOnNormalPlayOn = opts.resume == true
    a.focusType = opts.focus or 0
    local touches = nil
    if clip.first ~= nil and kind ~= Types.Move and kind ~= Types.None then
        a.isWithBallAction = true
        local first, last = D.BallOffset.New(), D.BallOffset.New()
        first.offset = { x = clip.firstBall[1], y = clip.firstBall[2], z = clip.firstBall[3] }
        first.deltaTime = clip.first / MatchClips.FrameRate
        first.normalizedTime = clip.first / clip.frames
        last.offset = { x = clip.lastBall[1], y = clip.lastBall[2], z = clip.lastBall[3] }
        last.deltaTime = clip.last / MatchClips.FrameRate
        last.normalizedTime = clip.last / clip.frames
        a.firstBallOffset = first
        a.lastBallOffset = last
        local fx, fy, fz = rotate(face, clip.firstBall)
        local lx, ly, lz = rotate(face, clip.lastBall)
        touches = {
            firstTime = time + first.deltaTime, first = { p[1] + fx, fy, p[2] + fz },
            lastTime = time + last.deltaTime, last = { p[1] + lx, ly, p[2] + lz },
        }
    end
    self:enqueueAction(id, a)
    return touches
end

function G:ball(time, kind, owner, at, marked, curve)
    local b = D.BallFrame.New()
    b.Time = time
    b.Type = kind
    b.Owner = owner
    b.Position = { x = at[1], y = at[2], z = at[3] }
    b.IsNormalPlayOnStart = marked == true
    if curve ~= nil then b.CurveType = curve end
    self:order("ball", time)
    Hub.BallFrameEnqueue(b)
end

function G:key(time, state, fill)
    local info = D.MatchInfo.New()
    info:SetMatchStage(self.stage)
    info.PlayerScore = self.score[1]
    info.OpponentScore = self.score[2]
    info.IsPlayerOnNorth = self.north
    info.DisplayTimeOffset = self.offset
    info.ToAthleteId = D.MatchInfo.CreateAthleteArray()
    info.PenaltyShootOutScore = D.MatchInfo.CreatePenaltyShootOutScoreArray()
    info.BallPosition = { x = self.ballAt and self.ballAt[1] or 0, y = self.ballAt and self.ballAt[3] or 0 }
    local k = D.MatchKeyFrame.New()
    k.Time = time
    k:SetMatchStateType(state)
    if fill then fill(info, k) end
    k.MatchInfo = info
    k.MatchStatsJson = string.format('{"time":%.1f,"score":[%d,%d],"stage":%d}', time, self.score[1], self.score[2], self.stage)
    self:order("key", time)
    Hub.MatchEnqueue(k)
    return k
end

local function face(from, to)
    local dx, dz = to[1] - from[1], to[2] - from[2]
    local d = math.sqrt(dx * dx + dz * dz)
    if d < 1e-6 then return { 0, 1 } end
    return { dx / d, dz / d }
end

-- ---- the phases' building blocks -----------------------------------------------------------

-- targets of everyone: the formation pushed toward the ball, with a little seeded wander
function G:shape(ballZ, attackingSide)
    for id = 0, 2 * PLAYERS - 1 do
        if not self.pinned[id] then
            local d = self:dir(id)
            local f = Formation[(id % PLAYERS) + 1]
            local push = (sideOf(id) == attackingSide) and 14 or 4
            local z = f[2] * d * 0.8 + ballZ * 0.35 + push * d
            if id % PLAYERS == 0 then z = f[2] * d end
            self.target[id] = { f[1] + self.rnd.range(-2, 2), math.max(-53, math.min(53, z + self.rnd.range(-2, 2))) }
        end
    end
end

-- the ball arrives at id at time t: a touch that takes it in (or the stop of play on a foul)
function G:receive(id, t, dribble)
    local clip = MatchClips.Get("D01")
    local start = t - clip.first / MatchClips.FrameRate
    self:moveTo(start)
    local ahead = { self.pos[id][1], self.pos[id][2] + 8 * self:dir(id) }
    local touches = self:action(id, "D01", start, Types.Dribble, function(pa)
        local d = D.PlayerAction.Dribble.New()
        d.successProbability = 0.9
        if dribble then dribble(d) end
        pa.dribbleAction = d
    end, { face = face(self.pos[id], ahead) })
    self.holder = id
    self.touchStart = start
    self:ball(touches.firstTime, BallTypes.Dribble, id, touches.first)
    self:ball(touches.lastTime, BallTypes.Dribble, id, touches.last)
    self.ballAt = touches.last
    self.free = touches.lastTime
    return touches
end

-- the holder carries the ball on for n more touches toward the goal he attacks
function G:dribble(n)
    local id = self.holder
    for _ = 1, n do
        self.target[id] = { self.pos[id][1] + self.rnd.range(-3, 3), self.pos[id][2] + 6 * self:dir(id) }
        self.pinned[id] = true
        local t = self.touchStart + 0.8 + MatchClips.Get("D01").first / MatchClips.FrameRate
        self:receive(id, t)
    end
    self.pinned[id] = nil
end

-- the holder passes to id; the ball reaches him at his first touch
function G:pass(to, clipName, high)
    clipName = clipName or "P01"
    local from = self.holder
    local start = self.free + 0.1
    self:moveTo(start)
    local aim = { self.pos[to][1], self.pos[to][2] }
    self.pinned[to] = true
    self.target[to] = aim
    local dist = math.sqrt((aim[1] - self.pos[from][1]) ^ 2 + (aim[2] - self.pos[from][2]) ^ 2)
    local flight = dist / PASS_SPEED + 0.25
    local touches = self:action(from, clipName, start, Types.Pass, function(pa)
        local p = D.PlayerAction.Pass.New()
        p.targetPosition = { x = aim[1], y = aim[2] }
        p.targetAthlete = to
        p.passType = high and D.PlayerAction.Pass.PassType.High or D.PlayerAction.Pass.PassType.Ground
        p.duration = flight
        p.successProbability = 0.85
        pa.passAction = p
    end, { face = face(self.pos[from], aim) })
    self:ball(touches.lastTime, high and BallTypes.PassHigh or BallTypes.PassGround, from, touches.last)
    local arrive = touches.lastTime + flight
    local catchTouches = self:receive(to, arrive)
    self.pinned[to] = nil
    return catchTouches
end

-- the holder (or a resume action, when given) shoots at the goal he attacks
function G:shoot(result, opts)
    opts = opts or {}
    local id = self.holder
    local clipName = opts.clip or "S01"
    local start = opts.start or (self.free + 0.1)
    if not opts.start then self:moveTo(start) end
    local d = self:dir(id)
    local goalZ = GOAL_Z * d
    local keeper = sideOf(id) == 1 and PLAYERS or 0
    local aimX = self.rnd.range(-2.6, 2.6)
    local goalPoint = { aimX, goalZ }
    self.pinned[keeper] = true
    self.target[keeper] = { self.pos[keeper][1], self.pos[keeper][2] }
    local touches = self:action(id, clipName, start, Types.Shoot, function(pa)
        local s = D.PlayerAction.Shoot.New()
        s.targetPosition = { x = goalPoint[1], y = goalPoint[2] }
        s.goalProbability = result == ShootResult.Goal and 0.8 or 0.3
        s.shootAbility = 0.75
        s.shootAnimationType = clipName == "H01" and 1 or 0
        pa.shootAction = s
    end, { face = face(self.pos[id], goalPoint), resume = opts.resume, at = opts.at })
    local tt = touches.lastTime
    self:ball(tt, BallTypes.Shoot, id, touches.last)

    local endPoint, flight, keeperTouches
    if result == ShootResult.Goal then
        endPoint = { aimX, self.rnd.range(0.4, 1.9), (GOAL_Z + 0.8) * d }
        local dist = math.sqrt((endPoint[1] - touches.last[1]) ^ 2 + (endPoint[3] - touches.last[3]) ^ 2)
        flight = dist / SHOT_SPEED
    else
        -- the keeper stands where he was pinned and takes the ball at his first touch
        local k = self.pos[keeper]
        local kFace = face(k, touches.last)
        local catchClip = MatchClips.Get("GK_Catch")
        local dist = math.sqrt((k[1] - touches.last[1]) ^ 2 + (k[2] - touches.last[3]) ^ 2)
        flight = dist / SHOT_SPEED
        local kStart = tt + flight - catchClip.first / MatchClips.FrameRate
        local fx, fy, fz = rotate(kFace, catchClip.firstBall)
        endPoint = { k[1] + fx, fy, k[2] + fz }
        keeperTouches = { start = kStart, face = kFace, at = { k[1], k[2] } }
    end
    local control = { (touches.last[1] + endPoint[1]) / 2 + self.rnd.range(-1.5, 1.5), (touches.last[3] + endPoint[3]) / 2 }
    self:action(id, "Y01", tt, Types.PostShoot, function(pa)
        local ps = D.PlayerAction.PostShoot.New()
        ps.shootResult = result
        ps.goalProbability = result == ShootResult.Goal and 0.8 or 0.3
        ps.targetPosition = { x = endPoint[1], y = endPoint[3] }
        ps.targetPositionHeight = endPoint[2]
        ps.projectedControlPosition = { x = control[1], y = control[2] }
        ps.flyDuration = flight
        pa.postShootAction = ps
    end)
    if result == ShootResult.Goal then
        self.score[sideOf(id)] = self.score[sideOf(id)] + 1
        self.goals[#self.goals + 1] = { id = id, time = tt + flight }
        self.ballAt = endPoint
        self.free = tt + flight
        self.pinned[keeper] = nil
        self.holder = nil
        return tt + flight
    end
    self:moveTo(keeperTouches.start)
    local saved = self:action(keeper, "GK_Catch", keeperTouches.start, Types.Save, function(pa)
        local s = D.PlayerAction.Save.New()
        s.savePosition = { x = endPoint[1], y = endPoint[3] }
        s.savePositionHeight = endPoint[2]
        s.shootResult = result
        s.shooterAthleteId = id
        s.shootStartPosition = { x = touches.last[1], y = touches.last[2], z = touches.last[3] }
        s.shootControlPoint = { x = control[1], y = 0, z = control[2] }
        s.shootEndPosition = { x = endPoint[1], y = endPoint[2], z = endPoint[3] }
        s.goalProbability = 0.3
        pa.saveAction = s
    end, { at = keeperTouches.at, face = keeperTouches.face })
    self:ball(saved.firstTime, BallTypes.Save, keeper, saved.first)
    self.holder = keeper
    self.free = saved.lastTime + 0.8
    self.ballAt = saved.last
    self.pinned[keeper] = nil
    return saved.lastTime
end

-- play stops at time t: the key frame, then everyone walks to the restart
function G:stop(t, state, fill)
    self:moveTo(t)
    self:key(t, state, fill)
end

-- play resumes at (tick-aligned) time t with holder on the ball at spot; the shown clock reads shown
-- then, or (without one) skips a few minutes ahead of where it stood.
-- Returns the holder's resume touches of the given clip.
function G:resume(t, holder, spot, shown, clipName, kind, fill)
    t = math.floor(t / TICK + 0.5) * TICK
    local tick = math.floor(t / TICK + 0.5)
    self:moveTo(t - TICK, DEAD_BALL_SPEED)
    -- the players stand at their restart places when play opens
    for id = 0, 2 * PLAYERS - 1 do
        self.pos[id] = { self.target[id][1], self.target[id][2] }
    end
    self.pos[holder] = { spot[1], spot[2] }
    self.target[holder] = { spot[1], spot[2] }
    if shown == nil then
        local halfEnd = self.stage == 1 and MatchProducer.HalfLength or 2 * MatchProducer.HalfLength
        -- the clock never passes the end of its half before the whistle
        shown = math.min(t - self.offset + MatchProducer.ClockSkip, halfEnd - 1)
    end
    self.offset = t - shown
    self.marked[tick] = true
    self:moveTo(t)
    self:key(t, "NormalPlayOn")
    local touches
    for id = 0, 2 * PLAYERS - 1 do
        if id == holder then
            touches = self:action(id, clipName, t, kind, fill, { resume = true })
        else
            self:action(id, "Y01", t, Types.Move, nil, { resume = true })
        end
    end
    self:ball(t, BallTypes.Internal, holder, touches.first, true)
    self.holder = holder
    return touches
end

-- the holder's resume pass: the ball goes to `to`
function G:resumePass(t, holder, spot, shown, to, clipName, high)
    clipName = clipName or "P01"
    local aim = { self.target[to][1], self.target[to][2] }
    local dist = math.sqrt((aim[1] - spot[1]) ^ 2 + (aim[2] - spot[2]) ^ 2)
    local flight = dist / PASS_SPEED + 0.25
    self.face[holder] = face(spot, aim)
    local touches = self:resume(t, holder, spot, shown, clipName, Types.Pass, function(pa)
        local p = D.PlayerAction.Pass.New()
        p.targetPosition = { x = aim[1], y = aim[2] }
        p.targetAthlete = to
        p.passType = high and D.PlayerAction.Pass.PassType.High or D.PlayerAction.Pass.PassType.Ground
        p.duration = flight
        pa.passAction = p
    end)
    self.pinned[to] = true
    self:ball(touches.lastTime, high and BallTypes.PassHigh or BallTypes.PassGround, holder, touches.last)
    self:receive(to, touches.lastTime + flight)
    self.pinned[to] = nil
end

function G:kickOffShape(kickingSide)
    self.pinned = {}
    for id = 0, 2 * PLAYERS - 1 do
        local f = Formation[(id % PLAYERS) + 1]
        local d = self:dir(id)
        local z = math.min(f[2], -1.5) * d
        self.target[id] = { f[1], z }
    end
    local striker = kickingSide == 1 and 9 or 9 + PLAYERS
    self.target[striker] = { 0, 0 }
    return striker
end

-- ---- the match -----------------------------------------------------------------------------

-- the event frames of one player's move: a skill with its buff (on, then off six seconds later), an
-- effect, a team tactic that sets him running with a trail and the opponents' defensive answer
local function events(g, t, id)
    local skill = D.PlayerSkill.New()
    skill.Time = t
    skill.OnfieldId = id
    skill.SkillId = "1001"
    skill.TargetOnfieldId = 20
    skill.Name = "雷霆射门 Thunder shot"
    skill.Tip = "射门 +20%"
    skill.Icon = "skill_1001"
    skill.SkillLv = 1
    g:order("skill", t)
    Hub.AthleteSkillEnqueue(skill)
    for i, state in ipairs({ 0, 1 }) do
        local buff = D.PlayerBuff.New()
        buff.BuffId = 301
        buff.Time = t + (i - 1) * 6
        buff.OnfieldId = id
        buff.AthleteId = id
        buff.Value = 0.1
        buff.State = state
        buff.SkillId = "1001"
        buff.Count = 1
        buff.Sp = 1
        g:order("buff", buff.Time)
        Hub.AthleteBuffEnqueue(buff)
    end
    local effect = D.PlayerEffect.New()
    effect.Time = t + 1
    effect.Id = id
    effect.InterceptRate = 0.35
    effect.StealRate = 0.2
    effect.InfluenceRate = 0.5
    effect.SaveRate = 0.6
    effect.AirRate = 0.4
    g:order("effect", effect.Time)
    Hub.AthleteEffectEnqueue(effect)
    local tactics = D.TacticsFrame.New()
    tactics.Time = t + 2
    tactics.Field = "left"
    tactics.Attack = 1
    tactics.Style = 2
    tactics.AthleteId = id
    tactics.Count = 1
    tactics.OtherAthletes = D.TacticsFrame.CreateAthleteArray(1)
    g:order("tactics", tactics.Time)
    Hub.TacticsEventEnqueue(tactics)
    -- the opponents answer with a defensive set-up: the stadium's defend marker for 3 s
    local defence = D.TacticsFrame.New()
    defence.Time = t + 2.5
    defence.Field = "south"
    defence.Attack = 3
    defence.Style = 1
    defence.AthleteId = 2 * PLAYERS - 1
    defence.Count = 1
    defence.OtherAthletes = D.TacticsFrame.CreateAthleteArray(0)
    g:order("tactics", defence.Time)
    Hub.TacticsEventEnqueue(defence)
    g:order("deployed", t + 3)
    Hub.DeployedEventEnqueue(t + 3, 1, 1, 2)
end

-- the phases, in the order they are played
local function play(g)
    local P = PLAYERS
    -- first half: the player's team defends the south goal
    g.stage, g.north = 1, false
    for id = 0, 2 * P - 1 do g.pos[id] = { 0, 0 }; g.face[id] = { 0, g:dir(id) } end
    local striker = g:kickOffShape(1)
    for id = 0, 2 * P - 1 do g.pos[id] = { g.target[id][1], g.target[id][2] } end
    g:moveTo(0)
    g:key(0, "PrepareToKickOff")
    g:key(0.5, "NontimedKickOff")
    -- kick-off, then a passing move down the left, a dribble and the first goal
    g:resumePass(1.0, striker, { 0, 0 }, 0, 6)
    g:shape(5, 1); g:pass(4)
    g:shape(10, 1); g:pass(5)
    g:shape(18, 1); g:pass(9)
    -- the receiver's skill as he sets off, while the cameras follow him
    local skillAt, caster = g.free, g.holder
    g:dribble(3)
    local goalAt = g:shoot(ShootResult.Goal)
    events(g, skillAt, caster)
    -- the opponents kick off again
    g:stop(goalAt + 1.5, "TimedKickOff", function(info) info.IsGoal = true; info.GoalAthleteId = 9 end)
    striker = g:kickOffShape(2)
    g:resumePass(goalAt + 6, striker, { 0, 0 }, nil, 6 + P)
    g:shape(-6, 2); g:pass(5 + P)
    g:shape(-16, 2); g:pass(9 + P)
    -- a foul on the dribbler: a direct free kick, shot and saved by the keeper
    g:shape(-26, 2)
    local fouler = 2
    local fouled = g.holder
    g:receive(fouled, g.free + 0.8, function(d)
        d.isFouled = true
        d.foulAthlete = fouler
        d.foulPosition = { x = g.pos[fouled][1], y = g.pos[fouled][2] }
        d.foulDuration = 0.5
    end)
    local foulSpot = { g.pos[fouled][1], g.pos[fouled][2] - 1.5 }
    g:stop(g.free + 0.6, "CenterDirectFreeKick", function(info)
        info:SetBreakReason("Foul")
        info.FoulAthlete = fouler
        info.ToAthleteId = D.MatchInfo.CreateAthleteArray()
    info.PenaltyShootOutScore = D.MatchInfo.CreatePenaltyShootOutScoreArray()
    info.BallPosition = { x = foulSpot[1], y = foulSpot[2] }
    end)
    g:shape(-30, 2)
    local taker = 10 + P
    g.target[taker] = { foulSpot[1], foulSpot[2] + 1 }
    g.face[taker] = face(foulSpot, { 0, -GOAL_Z })
    local resumeAt = math.floor((g.free + 4.5) / TICK + 0.5) * TICK
    g:resume(resumeAt, taker, foulSpot, nil, "S01", Types.Shoot, function(pa)
        local s = D.PlayerAction.Shoot.New()
        s.targetPosition = { x = 0, y = -GOAL_Z }
        s.goalProbability = 0.3
        s.shootAbility = 0.7
        pa.shootAction = s
    end)
    -- the resume action is the shot itself: its ball flight and the keeper's catch follow it
    g:ball(resumeAt + 20 / 30, BallTypes.Shoot, taker, (function()
        local c = MatchClips.Get("S01")
        local fx, fy, fz = rotate(g.face[taker], c.lastBall)
        return { foulSpot[1] + fx, fy, foulSpot[2] + fz }
    end)())
    -- (the free-kick's shot record above carries the touch; its flight and the save come next)
    g.holder = taker
    g.free = resumeAt + 20 / 30
    MatchProducer.SaveAfterShot(g, taker, resumeAt)
    -- the keeper rolls it out; the move ends in a corner
    g:shape(-20, 1); g:pass(3)
    g:shape(0, 1); g:pass(8)
    g:shape(25, 1); g:pass(10)
    g:shape(40, 1)
    local defender = 1 + P
    g.pinned[defender] = true
    g.target[defender] = { 14, 44 }
    g:pass(defender, "P02", true)
    local outAt = g.free + 1.0
    g:ball(outAt, BallTypes.Out, defender, { 20, 0.11, GOAL_Z + 1 })
    g.pinned[defender] = nil
    g:stop(outAt + 0.4, "CornerKick", function(info) info.BallPosition = { x = 36.5, y = GOAL_Z } end)
    g:shape(45, 1)
    local header = 7
    g.target[header] = { 2, 47 }
    g:moveTo(outAt + 3.0, DEAD_BALL_SPEED)
    g.face[10] = face({ 36.5, GOAL_Z }, g.target[header])
    g:resumePass(outAt + 5.0, 10, { 36.5, GOAL_Z }, nil, header, "P02", true)
    goalAt = g:shoot(ShootResult.Goal, { clip = "H01" })
    g:stop(goalAt + 1.5, "TimedKickOff", function(info) info.IsGoal = true; info.GoalAthleteId = header end)
    striker = g:kickOffShape(2)
    g:resumePass(goalAt + 6, striker, { 0, 0 }, nil, 7 + P)
    g:shape(-5, 2); g:pass(3 + P)
    g:shape(-10, 2); g:pass(8 + P)
    -- half time
    local halfAt = g.free + 2
    g:moveTo(halfAt)
    g.stage, g.north = 2, true
    g:key(halfAt, "PrepareToKickOff")
    g:key(halfAt + 0.5, "NontimedKickOff")
    striker = g:kickOffShape(2)
    for id = 0, 2 * P - 1 do g.pos[id] = { g.target[id][1], g.target[id][2] } end
    g:resumePass(halfAt + 1.5, striker, { 0, 0 }, MatchProducer.HalfLength, 6 + P)
    -- second half: the opponents score, then play out the time
    g:shape(10, 2); g:pass(5 + P)
    g:shape(20, 2); g:pass(9 + P)
    g:dribble(2)
    goalAt = g:shoot(ShootResult.Goal)
    g:stop(goalAt + 1.5, "TimedKickOff", function(info) info.IsGoal = true; info.GoalAthleteId = 9 + P end)
    striker = g:kickOffShape(1)
    g:resumePass(goalAt + 6, striker, { 0, 0 }, nil, 6)
    g:shape(-5, 1); g:pass(4)
    g:shape(-10, 1); g:pass(5)
    g:shape(-15, 1); g:pass(7)
    -- the home side keeps the ball until the shown clock reaches the end of the second half
    local fullTime = 2 * MatchProducer.HalfLength
    local receivers = { 3, 6, 8, 5, 10, 9, 4, 7 }
    local k = 0
    while g.free - g.offset < fullTime - 2 do
        k = k + 1
        local to = receivers[(k - 1) % #receivers + 1]
        if to == g.holder then to = receivers[k % #receivers + 1] end
        g:shape(-20 + 8 * (k % 5), 1); g:pass(to)
    end
    -- the board stops at 90' a moment before the whistle
    local endAt = math.max(g.free + 2, g.offset + fullTime + MatchProducer.WhistleWait)
    g:moveTo(endAt)
    g:finish(endAt)
end

function MatchProducer.SaveAfterShot(g, shooter, resumeAt)
    -- the keeper of the other side holds his place and catches the free kick
    local keeper = sideOf(shooter) == 1 and PLAYERS or 0
    local k = g.pos[keeper]
    local c = MatchClips.Get("S01")
    local sx, sy, sz = rotate(g.face[shooter], c.lastBall)
    local from = { g.pos[shooter][1] + sx, sy, g.pos[shooter][2] + sz }
    local tt = resumeAt + c.last / MatchClips.FrameRate
    local catchClip = MatchClips.Get("GK_Catch")
    local kFace = face(k, { from[1], from[3] })
    local dist = math.sqrt((k[1] - from[1]) ^ 2 + (k[2] - from[3]) ^ 2)
    local flight = dist / SHOT_SPEED
    local kStart = tt + flight - catchClip.first / MatchClips.FrameRate
    local fx, fy, fz = rotate(kFace, catchClip.firstBall)
    local endPoint = { k[1] + fx, fy, k[2] + fz }
    g:action(shooter, "Y01", tt, Types.PostShoot, function(pa)
        local ps = D.PlayerAction.PostShoot.New()
        ps.shootResult = ShootResult.Catched
        ps.goalProbability = 0.3
        ps.targetPosition = { x = endPoint[1], y = endPoint[3] }
        ps.targetPositionHeight = endPoint[2]
        ps.projectedControlPosition = { x = (from[1] + endPoint[1]) / 2, y = (from[3] + endPoint[3]) / 2 }
        ps.flyDuration = flight
        pa.postShootAction = ps
    end)
    g.pinned[keeper] = true
    g.target[keeper] = { k[1], k[2] }
    g:moveTo(kStart)
    local saved = g:action(keeper, "GK_Catch", kStart, Types.Save, function(pa)
        local s = D.PlayerAction.Save.New()
        s.savePosition = { x = endPoint[1], y = endPoint[3] }
        s.savePositionHeight = endPoint[2]
        s.shootResult = ShootResult.Catched
        s.shooterAthleteId = shooter
        s.shootStartPosition = { x = from[1], y = from[2], z = from[3] }
        s.shootEndPosition = { x = endPoint[1], y = endPoint[2], z = endPoint[3] }
        pa.saveAction = s
    end, { at = { k[1], k[2] }, face = kFace })
    g:ball(saved.firstTime, BallTypes.Save, keeper, saved.first)
    g.holder = keeper
    g.free = saved.lastTime + 0.8
    g.pinned[keeper] = nil
end

-- the final whistle: the key frame at the last time written, and everything up to it published
function G:finish(t)
    if t < self.lastTime then t = self.lastTime end
    self.stage = 6
    local over = self:key(t, "GameOver")
    Hub.GameOver(over)
    Hub.SetLatestTime(t + 10)
    self.over = true
end

-- Runs the whole match into the queues; a failure part-way ends the match at the last time
-- written, so the playback reaches its end and the scripts hear of it.
function MatchProducer.Produce(seed)
    local g = newGenerator(seed or MatchProducer.Seed)
    local ok, err = pcall(play, g)
    if ok then return g end
    if type(err) == "string" and err:find("match stopped", 1, true) then
        error(err, 0) -- a stop: nothing more may be queued
    end
    LuaHelper.LogError("MatchProducer: the match ended early: " .. tostring(err))
    if not g.over then
        g.last["key"] = nil -- the closing key frame goes at the end whatever came before
        g:finish(g.lastTime)
    end
    g.failed = err
    return g
end

function MatchThreadLoop()
    local ok, err = pcall(MatchProducer.Produce, MatchProducer.Seed)
    if not ok and not (type(err) == "string" and err:find("match stopped", 1, true)) then
        LuaHelper.LogError("MatchProducer: " .. tostring(err))
    end
end

MatchProducer.NewGenerator = newGenerator
return MatchProducer
