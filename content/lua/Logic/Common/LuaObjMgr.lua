-- Scripts of scene objects. An object with a script marker runs this module and then hands its
-- life-cycle calls here by instance id; each object gets an instance of the class its script file returns.
LuaObjMgr = LuaObjMgr or {}
LuaObjMgr.objects = LuaObjMgr.objects or {}

local objects = LuaObjMgr.objects

local function call(id, method, ...)
    local inst = objects[id]
    if inst and inst[method] then inst[method](inst, ...) end
end

function LuaObjMgr.Awake(id, file, obj)
    local ok, cls = pcall(require, string.gsub(file, "/", "."))
    if not ok or type(cls) ~= "table" then
        LuaHelper.LogError("LuaObjMgr: no script " .. tostring(file) .. ": " .. tostring(cls))
        return
    end
    local inst = cls.New and cls.New(obj) or setmetatable({ gameObject = obj }, { __index = cls })
    inst.gameObject = obj
    inst.id = id
    objects[id] = inst
    call(id, "Awake")
end

function LuaObjMgr.Start(id) call(id, "Start") end

function LuaObjMgr.Update(id, dt) call(id, "Update", dt) end

function LuaObjMgr.LateUpdate(id, dt) call(id, "LateUpdate", dt) end

function LuaObjMgr.OnDestroy(id)
    call(id, "OnDestroy")
    objects[id] = nil
end

function LuaObjMgr.Get(id) return objects[id] end

return LuaObjMgr
