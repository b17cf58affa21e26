namespace Vesk;

/// <summary>
/// The Lua half of the binding, run once per interpreter: it caches member lookups in Lua tables and
/// builds the namespace, type and instance metatables lazily, over the C functions it is handed (the
/// trampolines of <see cref="NativeShim"/>, which raise errors themselves once the managed side has
/// returned). It also narrows the standard libraries: modules come only from the preload table and
/// the interpreter's loaders, and nothing loads native code or starts a process.
/// </summary>
internal static class RuntimeChunk
{
    public const string Name = "vesk";

    public const string Source = """
local get, set, sindex, snewindex, typeinfo, nsindex, isnull, release, tostr, search,
      listindex, listnewindex, listlen = ...
local error, rawset, setmetatable, type, tostring, pcall = error, rawset, setmetatable, type, tostring, pcall
local traceback, setuservalue, getuservalue = debug.traceback, debug.setuservalue, debug.getuservalue
local G = _G

-- The C functions called from here raise their errors at the position of this code's caller.

local typetables = {}
local function typetable(tid)
  local t = typetables[tid]
  if t ~= nil then return t end
  local ctor, name = typeinfo(tid)
  local getters, setters = {}, {}
  t = {}
  local mt = { [1] = tid, __metatable = name, __call = ctor }
  mt.__index = function(_, k)
    local g = getters[k]
    if g == nil then
      local kind, a = sindex(tid, k)
      if kind == 1 or kind == 4 then rawset(t, k, a) return a
      elseif kind == 2 then getters[k] = a g = a
      elseif kind == 5 then local n = typetable(a) rawset(t, k, n) return n
      else return nil end
    end
    local v = get(nil, g)
    return v
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s == nil then
      local _, a = snewindex(tid, k)
      setters[k] = a s = a
    end
    set(nil, s, v)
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

local opaque = { __gc = release, __tostring = tostr, __metatable = "opaque" }
local list = {
  __gc = release, __tostring = tostr, __metatable = "list",
  __len = listlen, __index = listindex, __newindex = listnewindex,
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

-- Modules come from the preload table and the interpreter's loaders only: no native libraries,
-- no files found on package.path (which would load compiled chunks too).
local searchers = package.searchers
local preload = searchers[1]
for i = #searchers, 1, -1 do searchers[i] = nil end
searchers[1] = preload
searchers[2] = search
package.loadlib = nil
package.cpath = ""
package.path = ""
os.execute = nil
io.popen = nil

return typetable, typetables, onerror, opaque, list, tget, tset, newenv, root
""";
}
