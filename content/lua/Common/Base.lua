-- Base script of the bridge: runs once, before the module "Main".

-- class(name, super): a table whose New(...) makes instances and calls ctor(self, ...) on them.
function class(name, super)
    local cls = { __cname = name, super = super }
    cls.__index = cls
    if super then setmetatable(cls, { __index = super }) end
    function cls.New(...)
        local obj = setmetatable({}, cls)
        if obj.ctor then obj:ctor(...) end
        return obj
    end
    return cls
end

-- handler(obj, method): a function that calls obj:method(...).
function handler(obj, method)
    return function(...) return method(obj, ...) end
end

function string.split(s, sep)
    local parts, from = {}, 1
    while true do
        local i, j = string.find(s, sep, from, true)
        if not i then parts[#parts + 1] = string.sub(s, from) break end
        parts[#parts + 1] = string.sub(s, from, i - 1)
        from = j + 1
    end
    return parts
end

function table.nums(t)
    local n = 0
    for _ in pairs(t) do n = n + 1 end
    return n
end
