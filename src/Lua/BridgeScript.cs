namespace LuaBridge;

/// <summary>Lua side of the bridge: trampolines that raise host failures, class tables and the 5.1 prelude.</summary>
internal static class BridgeScript
{
    /// <summary>
    /// Runs once per state with the failure marker (a light userdata) as its argument and returns the
    /// bridge table. A host function never raises a Lua error itself: it returns the marker and the
    /// message, and the Lua code below raises it, so no error unwinds across managed frames.
    /// </summary>
    public const string Core = """
local E = ...
local error, type, tostring, rawget, rawset, setmetatable, select, traceback =
      error, type, tostring, rawget, rawset, setmetatable, select, debug.traceback
local B = {}

function B.wrap(f)
  return function(...)
    local r, e = f(...)
    if r == E then error(e, 2) end
    return r
  end
end

local function checkmany(r, ...)
  if r == E then error((...), 3) end
  return r, ...
end

function B.wrapmany(f)
  return function(...) return checkmany(f(...)) end
end

function B.handler(e)
  if type(e) ~= "string" then
    local mt = getmetatable(e)
    if mt == nil or mt.__tostring == nil then return e end
    e = tostring(e)
  end
  return traceback(e, 2)
end

local nofield = "field or property %s does not exist"
local readonly = "field or property %s is read-only"

-- One record per bound type: F functions and constants, K constants alone (kept out of C so that an
-- assignment reaches __newindex), G getters, S setters (raw host functions), M the metatable of its
-- script-side handles, C the table the scripts see, base the base record.
function B.newclass(name, gc, isclass)
  local F, G, S, K = {}, {}, {}, {}
  local R = { F = F, G = G, S = S, K = K, name = name }
  local M = { __name = name, __gc = gc }
  local C = {}
  R.M, R.C = M, C

  -- the element access (IG getter, IS setter) of the type or its nearest base that has one
  local function indexer(field)
    local c = R
    repeat
      local f = c[field]
      if f ~= nil then return f end
      c = c.base
    until c == nil
  end

  function M.__index(self, k)
    local v = F[k]
    if v ~= nil then return v end
    local g = G[k]
    if g == nil then
      local c = R.base
      while c ~= nil do
        v = c.F[k]
        if v ~= nil then return v end
        g = c.G[k]
        if g ~= nil then break end
        c = c.base
      end
      if g == nil then
        if type(k) == "number" then
          local ig = indexer("IG")
          if ig ~= nil then
            local r, e = ig(self, k)
            if r == E then error(e, 2) end
            return r
          end
        end
        return nil
      end
    end
    local r, e = g(self)
    if r == E then error(e, 2) end
    return r
  end

  -- a name with a getter or a constant somewhere up the chain but no setter
  local function isreadonly(k)
    local c = R
    repeat
      if c.G[k] ~= nil or c.K[k] ~= nil then return true end
      c = c.base
    until c == nil
    return false
  end

  local function newindex(self, k, value)
    local s = S[k]
    if s == nil then
      local c = R.base
      while c ~= nil do
        s = c.S[k]
        if s ~= nil then break end
        c = c.base
      end
      if s == nil then
        local is = type(k) == "number" and indexer("IS") or nil
        if is == nil then
          if isreadonly(k) then error(readonly:format(tostring(k)), 2) end
          error(nofield:format(tostring(k)), 2)
        end
        local r, e = is(self, k, value)
        if r == E then error(e, 2) end
        return
      end
    end
    local r, e = s(self, value)
    if r == E then error(e, 2) end
  end
  M.__newindex = newindex

  local SM = { __newindex = newindex }
  function SM.__index(t, k)
    local v = K[k]
    if v ~= nil then return v end
    local g = G[k]
    if g == nil then
      local c = R.base
      while c ~= nil do
        v = rawget(c.C, k)
        if v == nil then v = c.K[k] end
        if v ~= nil then return v end
        g = c.G[k]
        if g ~= nil then break end
        c = c.base
      end
      if g == nil then return nil end
    end
    local r, e = g(t)
    if r == E then error(e, 2) end
    return r
  end
  SM.__tostring = function() return name end
  R.SM = SM
  setmetatable(C, SM)
  return R
end

-- Adopts an existing plain table (a module made before its type) as the class table.
function B.adopt(R, t)
  for k, v in next, t do rawset(R.C, k, v) end
  return R.C
end

local metanames = { "__eq", "__tostring", "__add", "__sub", "__mul", "__div", "__unm", "__lt", "__le", "__len", "__concat", "__call" }

function B.link(R, base)
  R.base = base
  local M, BM = R.M, base.M
  for i = 1, #metanames do
    local n = metanames[i]
    if rawget(M, n) == nil and rawget(BM, n) ~= nil then M[n] = BM[n] end
  end
end

function B.regfunc(R, name, f)
  R.F[name] = f
  rawset(R.C, name, f)
  if name:sub(1, 2) == "__" and name ~= "__index" and name ~= "__newindex" and name ~= "__gc" then R.M[name] = f end
end

function B.regvar(R, name, get, set)
  R.G[name] = get
  R.S[name] = set
end

function B.regindexer(R, get, set)
  R.IG, R.IS = get, set
end

function B.regconst(R, name, value)
  R.F[name] = value
  R.K[name] = value
end

function B.module(parent, name)
  local t = rawget(parent, name)
  if t == nil then
    t = {}
    rawset(parent, name, t)
  end
  return t
end

-- Metatable of the tables that carry vectors and quaternions to the scripts (n components).
local vectorkeys = { "x", "y", "z", "w" }
function B.vectormeta(name, n)
  local M = { __name = name }
  function M.__tostring(v)
    local parts = {}
    for i = 1, n do parts[i] = ("%.2f"):format(rawget(v, vectorkeys[i]) or 0) end
    return "(" .. table.concat(parts, ", ") .. ")"
  end
  function M.__eq(a, b)
    for i = 1, n do
      local k = vectorkeys[i]
      if rawget(a, k) ~= rawget(b, k) then return false end
    end
    return true
  end
  return M
end

-- Tables of library functions that are not in this build: every name reads as a function that fails.
function B.unavailable(lib, t)
  return setmetatable(t or {}, { __index = function(_, k)
    return function() error(lib .. " is not available in this build: " .. tostring(k), 2) end
  end })
end

return B
""";

    /// <summary>
    /// Runs with the host's text-only load and loadfile. Installs the loaders and the names scripts
    /// written for Lua 5.1 expect, and takes away what reaches native code or the shell.
    /// </summary>
    public const string Prelude = """
local hostload, hostloadfile = ...
local select, type, pcall, concat = select, type, pcall, table.concat
local function textload(chunk, name, mode, ...)
  if type(chunk) == "function" then
    local parts, n = {}, 0
    while true do
      local ok, piece = pcall(chunk)
      if not ok then return nil, piece end
      if piece == nil or piece == "" then break end
      if type(piece) ~= "string" then return nil, "reader function must return a string" end
      n = n + 1
      parts[n] = piece
    end
    chunk, name = concat(parts), name or "=(load)"
  end
  return hostload(chunk, name, mode, select("#", ...) > 0, ...)
end
_G.load = textload
_G.loadstring = function(s, name) return textload(s, name) end
_G.loadfile = function(f, mode, ...) return hostloadfile(f, mode, select("#", ...) > 0, ...) end
_G.dofile = nil
package.loadlib = nil
os.execute = nil
io.popen = nil
-- what reaches the registry, the stack slots of host functions or the metatables and user values of
-- host objects: with them a script could hand a native function an argument it never checks
debug.getregistry = nil
debug.setmetatable = nil
debug.getlocal = nil
debug.setlocal = nil
debug.setupvalue = nil
debug.upvaluejoin = nil
debug.getuservalue = nil
debug.setuservalue = nil
debug.setcstacklimit = nil
debug.debug = nil
_G.unpack = _G.unpack or table.unpack
table.unpack = table.unpack or _G.unpack
table.getn = table.getn or function(t) return #t end
table.maxn = table.maxn or function(t)
  local m = 0
  for k in pairs(t) do if type(k) == "number" and k > m then m = k end end
  return m
end
table.foreach = table.foreach or function(t, f)
  for k, v in pairs(t) do local r = f(k, v) if r ~= nil then return r end end
end
table.foreachi = table.foreachi or function(t, f)
  for i = 1, #t do local r = f(i, t[i]) if r ~= nil then return r end end
end
math.pow = math.pow or function(x, y) return x ^ y end
math.mod = math.mod or math.fmod
math.log10 = math.log10 or function(x) return math.log(x, 10) end
math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
math.frexp = math.frexp or function(x)
  if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x, 0 end
  local e = math.floor(math.log(math.abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  if math.abs(m) >= 1 then m = m / 2; e = e + 1 elseif math.abs(m) < 0.5 then m = m * 2; e = e - 1 end
  return m, e
end
math.cosh = math.cosh or function(x) return (math.exp(x) + math.exp(-x)) / 2 end
math.sinh = math.sinh or function(x) return (math.exp(x) - math.exp(-x)) / 2 end
math.tanh = math.tanh or function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end
string.gfind = string.gfind or string.gmatch
""";
}
