-- The Lua half of the binding layer, run once per state when the state starts. It is looked up
-- through the state's file reader like any other script (module "lualayer.prelude"), so a game can
-- ship its own copy; the layer falls back to the copy built into it.
--
-- Arguments from C#:
--   ERR     marker that a native function returns first when its C# side failed: ERR, message
--   native  native helpers: loadfile, isnull, eq, logerror, startroutine, stoproutine
-- C# keeps the table this chunk returns and builds every exported class through it.
local ERR, native = ...

local error, type, rawget, rawset, setmetatable, tostring, select, pairs, unpack, xpcall =
      error, type, rawget, rawset, setmetatable, tostring, select, pairs, unpack, xpcall
local getinfo, concat, tonumber = debug.getinfo, table.concat, tonumber
local co_create, co_resume, co_status, co_yield = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield

local P = {}

-- The layer's own chunks: this script (and its siblings) and the code made from it. A script
-- author never wrote them, so errors and tracebacks look past them.
local function islayer(source)
  return source == "=wrapper" or source == "=guard" or source:sub(1, 10) == "@lualayer/"
end

-- Native functions report a C# exception as (ERR, message); these wrappers raise it as a Lua
-- error at the line of the script that called them (past any function of the layer on the way).
-- Exported methods need them only where the layer cannot make the C functions that raise their
-- errors themselves (see RaisingStubs); the layer's own natives below always use them.
-- wrap0: no results, wrap1: one, wrapn: up to eight. The error is raised by a separate function
-- (fail): a call of error() inside the wrapper itself, even on a branch never taken, makes every
-- call of a JIT-compiled caller several times dearer.
local function fail(e)
  local level = 3
  while true do
    local at = getinfo(level, "S")
    if at == nil or at.what == "C" or not islayer(at.source) then break end
    level = level + 1
  end
  error(e, level)
end
P.fail = fail

function P.wrap0(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then fail(e) end
  end
end

function P.wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then fail(e) end
    return r
  end
end

function P.wrapn(f)
  return function(...)
    local r, a, b, c, d, e, g, h = f(...)
    if r == ERR then fail(a) end
    return r, a, b, c, d, e, g, h
  end
end

-- A wrapper that passes exactly nargs arguments (cheaper than passing ...); nres is 0 or 1.
-- One template per shape, compiled once per state.
local templates = {}
function P.wrapfixed(f, nargs, nres)
  local key = nargs * 2 + nres
  local make = templates[key]
  if make == nil then
    local names = {}
    for i = 1, nargs do names[i] = "a" .. i end
    local params = table.concat(names, ", ")
    make = assert(loadstring("local f, ERR, fail = ...\n" ..
      "return function(" .. params .. ")\n" ..
      "  local r, e = f(" .. params .. ")\n" ..
      "  if r == ERR then fail(e) end\n" ..
      (nres > 0 and "  return r\n" or "") ..
      "end", "=wrapper"))
    templates[key] = make
  end
  return make(f, ERR, fail)
end

-- Class records by class table (the table the scripts see); typeof reads them.
local records = {}
P.records = records

local function copy(from, to)
  for k, v in pairs(from) do to[k] = v end
end

-- Creates the record of one exported class: `mt` is the metatable of its instances (userdata),
-- `cls` the class table with the static members, looked up in plain tables keyed by the
-- interned member name. The instance tables (getters, setters, methods) hold the names the
-- native __index looks up, and the method functions it hands out. A class starts with a copy of
-- its base class's tables (bases are complete before their derived classes are made), so a
-- lookup never walks a chain.
function P.class(name, base)
  local getters, setters, methods, sgetters, ssetters = {}, {}, {}, {}, {}
  if base ~= nil then
    copy(base.getters, getters)
    copy(base.setters, setters)
    copy(base.methods, methods)
    copy(base.sgetters, sgetters)
    copy(base.ssetters, ssetters)
  end
  local rec = { name = name, base = base, getters = getters, setters = setters, methods = methods,
                sgetters = sgetters, ssetters = ssetters }

  -- The instance metatable gets its __index and __newindex from C#: native functions that
  -- find the member by the key's interned string (see LuaClassRegistry).
  local mt = { __name = name }
  rec.mt = mt

  local cls = {}
  setmetatable(cls, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then
        local v, e = g()
        if v == ERR then fail(e) end
        return v
      end
      if base ~= nil then return base.cls[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == ERR then fail(e) end
        return
      end
      if sgetters[k] ~= nil then
        error(name .. "." .. tostring(k) .. " is read-only", 2)
      end
      -- As on an object: a misspelt member must not become a new field nobody reads.
      error(name .. " has no member '" .. tostring(k) .. "'", 2)
    end,
    __call = function(t, ...)
      local new = rawget(t, "New")
      if new == nil then error(name .. " has no constructor", 2) end
      return new(...)
    end,
    __tostring = function() return name end,
  })
  rec.cls = cls
  records[cls] = rec
  return rec
end

-- An enumeration is a table of its named numbers (read at table speed, iterated with pairs); a
-- name it does not have is an error, as a misspelt member of a class is, rather than a nil that
-- travels on.
function P.enum(values, name)
  local function nomember(_, k)
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  return setmetatable(values, { __index = nomember, __newindex = nomember, __tostring = function() return name end })
end

-- Errors of the native __index and __newindex: a native function cannot raise a Lua error
-- itself, so it hands the message here and installs the returned function as a count hook
-- (debug.sethook(raiser, "", 1), called from C# so that no bytecode runs in between); the hook
-- raises the error (its position already taken where the member was used) at the very next
-- instruction of the script. A hook the script had set is put back first.
-- The hook runs at the instruction after the member's, which may be on a later line: the
-- traceback shows the line of the member (raisedline) for the frame the hook stopped.
local sethook, gethook = debug.sethook, debug.gethook
local pending, pendingline, saved = nil, nil, nil
local raisedline
local function raiser()
  local e = pending
  raisedline = pendingline
  pending, pendingline = nil, nil
  if saved ~= nil then
    sethook(saved[1], saved[2], saved[3])
    saved = nil
  else
    sethook()
  end
  error(e, 0)
end

-- where: the position of the script line that used the member ("UI/X.lua:12: ", or "").
function P.raiselater(where, message)
  if pending == nil then
    local h, m, c = gethook()
    saved = (h ~= nil and h ~= raiser) and { h, m, c } or nil
  end
  pending = where .. message
  pendingline = tonumber(where:match(":(%d+): $"))
  return raiser
end
P.sethook = sethook

-- debug.traceback([thread,] [message [, level]]) with the script's frames only: no C functions
-- and none of the layer's. A frame the layer called (a routine's function, a handler) is named
-- by where it was defined: the name the layer's code calls it by means nothing to its author.
local FIRST, LAST = 12, 10
local function traceback(co, message, level)
  if type(co) ~= "thread" then co, message, level = nil, co, message end
  if message ~= nil and type(message) ~= "string" and type(message) ~= "number" then return message end
  local frames, stopped = {}, nil
  local l = level or (co == nil and 1 or 0)
  if co == nil then l = l + 1 end
  while true do
    local at
    if co == nil then at = getinfo(l, "Slnf") else at = getinfo(co, l, "Slnf") end
    if at == nil then break end
    if at.what == "C" then
      frames[#frames + 1] = false
    elseif islayer(at.source) then
      frames[#frames + 1] = false
      if at.func == raiser then stopped = true end
    else
      if stopped ~= nil and raisedline ~= nil then
        at.currentline = raisedline
        raisedline, stopped = nil, nil
      end
      frames[#frames + 1] = at
    end
    l = l + 1
  end
  local out = { message ~= nil and (tostring(message) .. "\nstack traceback:") or "stack traceback:" }
  local shown = {}
  for i = 1, #frames do
    local at = frames[i]
    if at then
      local src = at.short_src
      local line = at.currentline > 0 and (src .. ":" .. at.currentline .. ": ") or (src .. ": ")
      local caller = frames[i + 1]
      if at.namewhat ~= "" and caller then
        line = line .. "in function '" .. at.name .. "'"
      elseif at.what == "main" then
        line = line .. "in main chunk"
      else
        line = line .. "in function <" .. src .. ":" .. at.linedefined .. ">"
      end
      shown[#shown + 1] = line
    end
  end
  local n = #shown
  for i = 1, n do
    if n <= FIRST + LAST or i <= FIRST or i > n - LAST then
      out[#out + 1] = "\t" .. shown[i]
    elseif i == FIRST + 1 then
      out[#out + 1] = "\t..."
    end
  end
  return concat(out, "\n")
end
P.traceback = traceback

-- A full collection in a protected call: a __gc metamethod that raises must not abort the process.
local collectgarbage = collectgarbage
function P.collect() collectgarbage("collect") end

-- Puts a table at a dotted path of globals ("UI.CircleList"), making namespace tables on the
-- way. A plain namespace table made earlier at the same path hands its entries over.
function P.publish(value, path)
  local t, start = _G, 1
  while true do
    local dot = path:find(".", start, true)
    if dot == nil then break end
    local part = path:sub(start, dot - 1)
    local nxt = rawget(t, part)
    if nxt == nil then
      nxt = {}
      rawset(t, part, nxt)
    end
    t, start = nxt, dot + 1
  end
  local last = path:sub(start)
  local old = rawget(t, last)
  if type(old) == "table" and old ~= value and records[old] == nil and type(value) == "table" then
    for k, v in pairs(old) do rawset(value, k, v) end
  end
  rawset(t, last, value)
end

-- The System.Type of an exported class table.
function typeof(c)
  local rec = records[c]
  if rec == nil then error("typeof: " .. tostring(c) .. " is not an exported class", 2) end
  return rec.type
end

-- The layer's null test: nil, and engine objects that were destroyed.
local isnull = native.isnull
function IsNull(o)
  if o == nil then return true end
  if type(o) ~= "userdata" then return false end
  return isnull(o) == true
end

-- Scripts are read through the state's file reader, for require as for dofile and loadfile.
-- The reader answers nil, message for a script it does not have and false, message for one
-- that does not compile; a module that does not compile is an error in its own words
-- ("UI/Login.lua:12: '=' expected near 'x'"), not one more place it was not found.
local loadfile_native = P.wrapn(native.loadfile)
local function reader_loader(name)
  local f, err = loadfile_native(name, true)
  if f == false then error(err, 0) end
  if f == nil then return "\n\t" .. err end
  return f
end
package.loaders = { package.loaders[1], reader_loader }
package.path, package.cpath = "", ""

function loadfile(name)
  local f, err = loadfile_native(name, false)
  if f == false then return nil, err end
  return f, err
end

function dofile(name)
  local f, err = loadfile_native(name, false)
  if f == false then error(err, 0) end
  if f == nil then error(err, 2) end
  return f()
end

-- Per-frame events driven by the looper component: FrameEvent(deltaTime, unscaledDeltaTime),
-- AfterFrameEvent(), PhysicsStepEvent(fixedDeltaTime). Handlers are (fn) or (fn, self); adding or
-- removing during a dispatch takes effect from the next one.
local Beat = {}
Beat.__index = Beat

local function newbeat(name)
  return setmetatable({ name = name, list = {} }, Beat)
end

function Beat:Add(fn, obj)
  local list, copy = self.list, {}
  for i = 1, #list do copy[i] = list[i] end
  copy[#copy + 1] = { fn, obj }
  self.list = copy
end

function Beat:Remove(fn, obj)
  local list, copy, removed = self.list, {}, false
  for i = 1, #list do
    local h = list[i]
    if not removed and h[1] == fn and h[2] == obj then
      removed = true
    else
      copy[#copy + 1] = h
    end
  end
  self.list = copy
end

function Beat:Count()
  return #self.list
end

local logerror = native.logerror
local function dispatch(beat, a, b)
  local list = beat.list
  for i = 1, #list do
    local h = list[i]
    local ok, e
    if h[2] ~= nil then
      ok, e = xpcall(h[1], traceback, h[2], a, b)
    else
      ok, e = xpcall(h[1], traceback, a, b)
    end
    if not ok then logerror(tostring(e)) end
  end
end

FrameEvent, AfterFrameEvent, PhysicsStepEvent = newbeat("Update"), newbeat("LateUpdate"), newbeat("FixedUpdate")

function P.update(dt, udt) dispatch(FrameEvent, dt, udt) end
function P.lateupdate() dispatch(AfterFrameEvent) end
function P.fixedupdate(fdt) dispatch(PhysicsStepEvent, fdt) end

-- Routines: StartRoutine(fn, ...) runs fn in a Lua coroutine that a C# routine on the host
-- component resumes; inside it the Wait functions below say when to go on.
local WAIT_FRAME, WAIT_SECONDS, WAIT_REAL, WAIT_END, WAIT_FIXED, WAIT_OBJECT = 1, 2, 3, 4, 5, 6

-- Called by the C# routine: resumes the coroutine and answers what to wait for next:
-- kind, value; 0 once the coroutine has ended; -1, traceback when it failed.
function P.resume(co)
  local ok, kind, value = co_resume(co)
  if not ok then return -1, traceback(co, tostring(kind)) end
  if co_status(co) == "dead" then return 0 end
  return kind or WAIT_FRAME, value
end

local startroutine, stoproutine = P.wrap0(native.startroutine), P.wrap0(native.stoproutine)

function StartRoutine(fn, ...)
  local n, args = select("#", ...), { ... }
  local co = co_create(function() return fn(unpack(args, 1, n)) end)
  startroutine(co)
  return co
end

function StopRoutine(co)
  if co ~= nil then stoproutine(co) end
end

function WaitTime(t) co_yield(WAIT_SECONDS, t) end
function WaitRealTime(t) co_yield(WAIT_REAL, t) end
function WaitEndOfFrame() co_yield(WAIT_END) end
function WaitPhysicsStep() co_yield(WAIT_FIXED) end
function WaitFrames(n)
  for _ = 1, n or 1 do co_yield(WAIT_FRAME) end
end
-- Yield() waits one frame; Yield(x) waits for a C# routine, enumerator or operation x.
function Yield(x)
  if x == nil then co_yield(WAIT_FRAME) else co_yield(WAIT_OBJECT, x) end
end

return P
