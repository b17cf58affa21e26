namespace Vesk;

/// <summary>
/// The Lua half of the binding, run once per interpreter. C functions never raise Lua errors
/// themselves (a Lua error unwinding through managed frames would corrupt the process); they return
/// the private marker <c>E</c> and a message, and the Lua wrappers here turn that into
/// <c>error(message, 2)</c> at the script's call site. It also caches member lookups in Lua
/// tables, builds the namespace, type and instance metatables lazily, and narrows the standard
/// libraries: text-only loading, no native code, no processes.
/// </summary>
internal static class RuntimeChunk
{
    public const string Name = "vesk";

    public const string Source = """
local get, set, index, newindex, sindex, snewindex, typeinfo, nsindex, isnull, release, tostr, search,
      listindex, listnewindex, listlen, textload = ...
local error, rawset, setmetatable, select, type, pairs, tostring, pcall =
      error, rawset, setmetatable, select, type, pairs, tostring, pcall
local traceback, setuservalue, getuservalue = debug.traceback, debug.setuservalue, debug.getuservalue
local G = _G

local E = {}

local function check(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end

local function wrap(f, n)
  if n == 0 then
    return function(...) local r, e = f(...) if r == E then error(e, 2) end end
  elseif n == 1 then
    return function(...) local r, e = f(...) if r == E then error(e, 2) end return r end
  end
  return function(...) return check(f(...)) end
end

local function wrapop(f, unary)
  if unary then
    return function(a) local r, e = f(a) if r == E then error(e, 2) end return r end
  end
  return function(a, b) local r, e = f(a, b) if r == E then error(e, 2) end return r end
end

local function makemeta(tid)
  local _, ops, name = typeinfo(tid)
  local methods, getters, setters = {}, {}, {}
  local mt = { __name = name, __metatable = name, __gc = release }
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g == nil then
      local kind, a, b = index(tid, o, k)
      if kind == 1 then m = wrap(a, b) methods[k] = m return m
      elseif kind == 2 then getters[k] = a g = a
      elseif kind == E then error(a, 2)
      else return a end
    end
    local v, e = get(o, g)
    if v == E then error(e, 2) end
    return v
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s == nil then
      local kind, a = newindex(tid, o, k, v)
      if kind == 2 then setters[k] = a s = a
      elseif kind == E then error(a, 2)
      else return end
    end
    local r, e = set(o, s, v)
    if r == E then error(e, 2) end
  end
  mt.__tostring = wrap(tostr, 1)
  if ops then
    for mm, f in pairs(ops) do mt[mm] = wrapop(f, mm == "__unm") end
  end
  return mt
end

local typetables = {}
local function typetable(tid)
  local t = typetables[tid]
  if t ~= nil then return t end
  local ctor, _, name = typeinfo(tid)
  local getters, setters = {}, {}
  t = {}
  local mt = { [1] = tid, __metatable = name }
  mt.__index = function(_, k)
    local g = getters[k]
    if g == nil then
      local kind, a, b = sindex(tid, k)
      if kind == 1 then local m = wrap(a, b) rawset(t, k, m) return m
      elseif kind == 2 then getters[k] = a g = a
      elseif kind == 4 then rawset(t, k, a) return a
      elseif kind == 5 then local n = typetable(a) rawset(t, k, n) return n
      elseif kind == E then error(a, 2)
      else return nil end
    end
    local v, e = get(nil, g)
    if v == E then error(e, 2) end
    return v
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s == nil then
      local kind, a = snewindex(tid, k)
      if kind ~= 2 then error(a, 2) end
      setters[k] = a s = a
    end
    local r, e = set(nil, s, v)
    if r == E then error(e, 2) end
  end
  if ctor then
    mt.__call = function(_, ...) local r, e = ctor(...) if r == E then error(e, 2) end return r end
  end
  mt.__tostring = function() return name end
  setmetatable(t, mt)
  typetables[tid] = t
  return t
end

local function nstable(path)
  local t = {}
  setmetatable(t, {
    __index = function(_, k)
      if type(k) ~= "string" then return nil end
      local kind, a = nsindex(path, k)
      local v
      if kind == 5 then v = typetable(a) elseif kind == 6 then v = nstable(a) else return nil end
      rawset(t, k, v)
      return v
    end,
    __newindex = function(_, k) error("cannot assign '" .. tostring(k) .. "' in a binding namespace", 2) end,
    __metatable = false,
  })
  return t
end

local root = nstable("")
rawset(root, "isnull", isnull)
rawset(root, "setuservalue", function(o, v)
  if type(o) ~= "userdata" then error("bad argument #1 to 'setuservalue' (userdata expected, got " .. type(o) .. ")", 2) end
  setuservalue(o, v, 1)
  return o
end)
rawset(root, "getuservalue", function(o)
  if type(o) ~= "userdata" then return nil end
  return (getuservalue(o, 1))
end)

local opaque = { __gc = release, __tostring = wrap(tostr, 1), __metatable = "opaque" }
local list = {
  __gc = release, __tostring = wrap(tostr, 1), __metatable = "list",
  __len = wrap(listlen, 1),
  __index = function(o, k) local v, e = listindex(o, k) if v == E then error(e, 2) end return v end,
  __newindex = function(o, k, v) local r, e = listnewindex(o, k, v) if r == E then error(e, 2) end end,
}

local function onerror(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and type(s) == "string" and s or "(error object is a " .. type(e) .. " value)"
  end
  return traceback(e, 2)
end

local function tget(t, k) return t[k] end
local function tset(t, k, v) t[k] = v end
local function newenv() return setmetatable({}, { __index = G }) end

-- Chunks load as text only; compiled chunks could break the interpreter's memory safety. The
-- library's own load and loadfile are held by textload in C#, not here: the debug library reads
-- any upvalue of a Lua function, so a Lua wrapper holding them would hand them out.
G.load = function(chunk, name, mode, ...)
  return check(textload(false, select("#", ...) > 0, chunk, name, ...))
end
G.loadfile = function(name, mode, ...)
  return check(textload(true, select("#", ...) > 0, name, ...))
end
G.dofile = function(name)
  local f, e = check(textload(true, false, name))
  if f == nil then error(e, 2) end
  return f()
end

-- Modules come from the preload table and the interpreter's loaders only: no native libraries,
-- no files found on package.path (which would load compiled chunks too).
local searchers = package.searchers
local preload = searchers[1]
for i = #searchers, 1, -1 do searchers[i] = nil end
searchers[1] = preload
searchers[2] = function(name)
  local f, extra = search(name)
  if f == E then error(extra, 0) end
  return f, extra
end
package.loadlib = nil
package.cpath = ""
package.path = ""
os.execute = nil
io.popen = nil

return E, makemeta, typetable, typetables, onerror, opaque, list, tget, tset, newenv, root
""";
}
