-- Entry point of the game's scripts. The host runs this module once the script bundle is loaded,
-- calls Main one frame later and from then on Update every frame.
require "Logic.Common.LuaObjMgr"
local LobbyView = require "Logic.Lobby.LobbyView"
local GameServer = require "Logic.Net.GameServer"
-- defines MatchThreadLoop, the producer the match engine thread runs
require "Logic.Match.MatchProducer"
local MatchFlow = require "Logic.Match.MatchFlow"

-- seconds of real time since Main, for the screens that count down
GameTime = 0

-- The update screen stays up while the scripts start; once the lobby has had half a second to
-- build, it goes away.
local UpdateScreenPath = "GameMain/UIRoot/CanvasRoot/HotupdateUI"
local updateScreenClosed = false

local function closeUpdateScreen()
    updateScreenClosed = true
    local screen = LuaHelper.Find(UpdateScreenPath)
    if screen ~= nil then
        screen:SetActive(false)
        LuaHelper.Log("Main: update screen closed")
    end
end

-- Opens a window from its template under "Prefabs/UI/"; onCreated gets the window's object.
function CreateWindow(prefabName, wndName, onCreated)
    local data = CreateWndData.New()
    data.PrefabName = prefabName
    data.WndName = wndName
    data.LuaCallback = onCreated
    LuaHelper.SendCreateWndDataMessageCommand({ Name = NotiConst.CREATE_WINDOW }, data)
end

function DestroyWindow(obj)
    local data = DestroyWndData.New()
    data.Object = obj
    LuaHelper.SendDestroyWndDataMessageCommand({ Name = NotiConst.DESTROY_WINDOW }, data)
end

-- Logs in to the configured game server, if there is one, and logs what it answered.
local function loginToGameServer()
    local address = AppConst.GameServer
    if address == nil or address == "" then return end
    GameServer.InstallLinkGlobals()
    GameServer.Login(address, "player1", function(reply, why)
        if reply == nil then
            LuaHelper.LogWarning("GameServer: login failed: " .. tostring(why))
        else
            LuaHelper.Log("GameServer: login answered: " .. GameServer.Describe(reply))
        end
    end)
end

function Main()
    LuaHelper.Log("Main: scripts started, opening the lobby")
    CreateWindow(LobbyView.Prefab, "LobbyView", function(obj) LobbyView.OnCreate(obj) end)
    loginToGameServer()
end

function Update(deltaTime, unscaledDeltaTime)
    GameTime = GameTime + unscaledDeltaTime
    MatchFlow.Update(unscaledDeltaTime)
    if not updateScreenClosed and GameTime > 0.5 then
        closeUpdateScreen()
    end
end

function ApplicationFocusTrue()
    LuaHelper.Log("Main: focus back")
end

function ApplicationFocusFalse()
    LuaHelper.Log("Main: focus lost")
end

function Destroy()
    LuaHelper.Log("Main: scripts end")
end
