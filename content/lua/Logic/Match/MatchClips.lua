-- The player clips the sample match uses: frame counts at 30 per second, the frames of the first and
-- last ball touch, the cross-fade frames, and the ball's place at each touch in the player's own
-- space (x right, y up, z forward). They follow the clip table the player rig is built from.
local MatchClips = {}

MatchClips.FrameRate = 30
-- frames of the cross-fade into the next action
MatchClips.CrossFadeFrames = 6

local clips = {
    Y01 = { frames = 60 },
    J01 = { frames = 20 },
    R01 = { frames = 16 },
    D01 = { frames = 24, first = 4, last = 16, firstBall = { -0.05, 0.11, 0.32 }, lastBall = { 0.05, 0.11, 0.32 } },
    P01 = { frames = 36, first = 16, last = 16, firstBall = { 0.15, 0.11, 0.35 }, lastBall = { 0.15, 0.11, 0.35 } },
    P02 = { frames = 40, first = 18, last = 18, firstBall = { 0.15, 0.11, 0.35 }, lastBall = { 0.15, 0.11, 0.35 } },
    S01 = { frames = 45, first = 20, last = 20, firstBall = { 0.15, 0.11, 0.35 }, lastBall = { 0.15, 0.11, 0.35 } },
    H01 = { frames = 40, first = 18, last = 18, firstBall = { 0, 2.05, 0.2 }, lastBall = { 0, 2.05, 0.2 } },
    GK_Catch = { frames = 30, first = 12, last = 12, firstBall = { 0, 1.1, 0.35 }, lastBall = { 0, 1.1, 0.35 } },
}

for name, clip in pairs(clips) do
    clip.name = name
    clip.transitionDuration = MatchClips.CrossFadeFrames / clip.frames
end

function MatchClips.Get(name)
    local clip = clips[name]
    if clip == nil then error("unknown player clip '" .. tostring(name) .. "'", 2) end
    return clip
end

return MatchClips
