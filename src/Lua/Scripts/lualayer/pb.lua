-- The Lua half of the module "pb" (lua-protobuf's API over the layer's protobuf codec), looked up
-- through the state's file reader like the prelude. C# passes the native functions and keeps the
-- module table this chunk returns in package.loaded["pb"]. The helper modules pb.slice, pb.buffer,
-- pb.conv and pb.io are built here over the same natives and registered in package.loaded too.
local native = ...
local pb = {}

local type, select, unpack, tostring, setmetatable, getmetatable = type, select, unpack, tostring, setmetatable, getmetatable
local newproxy, sub, error, rawequal = newproxy, string.sub, error, rawequal

-- Buffers and slices are userdata (so # and tostring work as on lua-protobuf's), their contents kept here.
local buffers = setmetatable({}, { __mode = "k" })
local slices = setmetatable({}, { __mode = "k" })

-- A string, or the bytes a buffer holds, or what a slice has left in its view.
local function bytes(v)
  if type(v) == "string" then return v end
  local b = buffers[v]
  if b then return b.data end
  local s = slices[v]
  if s then return sub(s.data, s.pos + 1, s.stop) end
  return v
end

-- lua-protobuf's ranges: i and j from 1, negative from the end, clamped to the data.
local function range(len, i, j)
  i, j = i or 1, j or -1
  if i < 0 then i = -i > len and 0 or len + i + 1 end
  if j < 0 then j = -j > len and 0 or len + j + 1 end
  if i < 1 then i = 1 end
  if j > len then j = len end
  return i, j
end

local function result(data, i, j)
  data = bytes(data)
  if type(data) ~= "string" then
    error("bad argument #1 to 'result' (string/buffer/slice expected, got " .. type(data) .. ")", 2)
  end
  i, j = range(#data, i, j)
  return sub(data, i, j)
end

pb.clear = native.clear
pb.type = native.type
pb.field = native.field
pb.enum = native.enum
pb.defaults = native.defaults
pb.option = native.option
pb.hook = native.hook
pb.encode_hook = native.encode_hook
pb.typefmt = native.typefmt
pb.result = result

function pb.load(data) return native.load(bytes(data)) end
pb.loadfile = native.loadfile

local native_encode, native_decode = native.encode, native.decode

-- pb.encode(type, table[, buffer]): the bytes, or the buffer with them appended
function pb.encode(name, ...)
  local t, b = ...
  local buf = b ~= nil and buffers[b]
  if not buf then return native_encode(name, ...) end
  buf.data = buf.data .. native_encode(name, t)
  return b
end

-- pb.decode(type[, data[, table]]); data may be a string, a buffer or a slice
function pb.decode(name, data, t)
  return native_decode(name, bytes(data), t)
end

function pb.tohex(data, i, j)
  if i == nil and j == nil then return native.tohex(bytes(data)) end
  return native.tohex(result(data, i, j))
end

function pb.fromhex(data, i, j)
  if i == nil and j == nil then return native.fromhex(bytes(data)) end
  return native.fromhex(result(data, i, j))
end

local function rows(list)
  local i = 0
  return function()
    i = i + 1
    local row = list[i]
    if row ~= nil then return unpack(row, 1, row.n) end
  end
end

-- for name, basename, kind in pb.types() do ... end
function pb.types()
  return rows(native.typelist())
end

-- for name, number, type, default, label[, oneof, index] in pb.fields("pkg.Msg") do ... end;
-- of an enum type: for name, number in pb.fields("pkg.Enum") do ... end
function pb.fields(typename)
  return rows(native.fieldlist(typename))
end

-- pb.pack(fmt, ...) / pb.pack(type, ...) and pb.unpack(data, fmt, ...) / pb.unpack(data, type)
pb.pack = native.pack
local native_unpack = native.unpack
function pb.unpack(data, fmt, ...)
  local r, names = native_unpack(bytes(data), fmt, ...)
  if names == nil then return unpack(r, 1, r.n) end
  local values = {}
  for i = 1, #names do values[i] = r[names[i]] end
  return unpack(values, 1, #names)
end

-- ---- pb.state ----

local State = newproxy(true)
local state_meta = getmetatable(State)
local state_ids = setmetatable({}, { __mode = "k" })
local state_of = setmetatable({}, { __mode = "v" })
state_meta.__tostring = function(self) return "pb.State: " .. tostring(state_ids[self]) end
state_meta.__gc = function(self) local id = state_ids[self]; if id then native.state("drop", id) end end

local function state_handle(id)
  local h = state_of[id]
  if h == nil then
    h = newproxy(State)
    state_ids[h] = id
    state_of[id] = h
  end
  return h
end

-- pb.state() -> the current state; pb.state(s | nil) -> the one before, making s (or, for nil, a fresh
-- state on next use) current
function pb.state(...)
  if select("#", ...) == 0 then return state_handle(native.state("get")) end
  local s = ...
  local id = 0
  if s ~= nil then
    id = state_ids[s]
    if id == nil then error("bad argument #1 to 'state' (pb.State expected, got " .. type(s) .. ")", 2) end
  end
  return state_handle(native.state("set", id))
end

-- ---- pb.buffer ----

local buffer = {}
local Buffer = newproxy(true)
local buffer_meta = getmetatable(Buffer)
buffer_meta.__index = buffer
buffer_meta.__len = function(self) return #buffers[self].data end
buffer_meta.__tostring = function(self) return "pb.Buffer: " .. sub(tostring(buffers[self]), 8) end

local function check_buffer(b, name)
  local st = buffers[b]
  if st == nil then error("bad argument #1 to '" .. name .. "' (pb.Buffer expected, got " .. type(b) .. ")", 3) end
  return st
end

local function concat_args(first, ...)
  local parts = {}
  for i = first, select("#", ...) do
    local v = bytes((select(i, ...)))
    if type(v) ~= "string" then
      error("bad argument #" .. i .. " to 'new' (string/buffer/slice expected, got " .. type(v) .. ")", 3)
    end
    parts[#parts + 1] = v
  end
  return table.concat(parts)
end

function buffer.new(...)
  local b = newproxy(Buffer)
  buffers[b] = { data = concat_args(1, ...) }
  return b
end

function buffer.reset(b, ...)
  check_buffer(b, "reset").data = concat_args(1, ...)
  return b
end

function buffer.delete(b)
  local st = buffers[b]
  if st then st.data = "" end
end

function buffer.result(b, i, j) return result(b, i, j) end
function buffer.tohex(b, i, j) return pb.tohex(b, i, j) end
buffer.fromhex = pb.fromhex

-- b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) returns the bytes
function buffer.pack(b, ...)
  local st = buffers[b]
  if st == nil then return native.bufpack("", b, ...) end
  st.data = native.bufpack(st.data, ...)
  return b
end

setmetatable(buffer, { __call = function(_, ...) return buffer.new(...) end })

-- ---- pb.slice ----

local slice = {}
local Slice = newproxy(true)
local slice_meta = getmetatable(Slice)
slice_meta.__index = slice
slice_meta.__len = function(self) local st = slices[self]; return st.stop - st.pos end
slice_meta.__tostring = function(self) return "pb.Slice: " .. sub(tostring(slices[self]), 8) end

local function check_slice(s, name)
  local st = slices[s]
  if st == nil then error("bad argument #1 to '" .. name .. "' (pb.Slice expected, got " .. type(s) .. ")", 3) end
  return st
end

-- A view is start (0-based offset of its first byte), stop (offset past its last) and pos (the cursor).
local function init_slice(st, data, i, j)
  data = bytes(data)
  if data == nil then data = "" end
  if type(data) ~= "string" then
    error("bad argument #1 to 'new' (string/buffer/slice expected, got " .. type(data) .. ")", 3)
  end
  i, j = range(#data, i, j)
  st.data = data
  st.levels = { { pos = 0, start = 0, stop = #data } }
  st.start, st.pos = i - 1, i - 1
  st.stop = j >= i and j or i - 1
end

function slice.new(data, i, j)
  local s = newproxy(Slice)
  local st = {}
  init_slice(st, data, i, j)
  slices[s] = st
  return s
end

function slice.reset(s, data, i, j)
  local st = check_slice(s, "reset")
  init_slice(st, data or "", i, j)
  return s
end

function slice.delete(s)
  local st = slices[s]
  if st then init_slice(st, "") end
end

function slice.result(s, i, j) return result(s, i, j) end
function slice.tohex(s, i, j) return pb.tohex(s, i, j) end
slice.fromhex = pb.fromhex

-- s:unpack(fmt, ...) reads from the cursor; slice.unpack(data, fmt, ...) reads a string from its start
function slice.unpack(s, fmt, ...)
  local st = slices[s]
  if st == nil then
    local data = bytes(s)
    local r = native.sliceunpack(data, 0, #data, 0, fmt, ...)
    return unpack(r, 1, r.n)
  end
  local r, pos = native.sliceunpack(st.data, st.start, st.stop, st.pos, fmt, ...)
  st.pos = pos
  return unpack(r, 1, r.n)
end

-- s:level() -> the count of views; s:level(n) -> cursor, start and end of the nth (positions from 1)
function slice.level(s, n)
  local st = check_slice(s, "level")
  local count = #st.levels
  if n == nil then return count end
  if n < 0 then n = count + n + 1 end
  if n > count or n < 1 then return end
  local v = n == count and st or st.levels[n + 1]
  return v.pos + 1, v.start + 1, v.stop
end

-- s:enter() enters the bytes value at the cursor; s:enter(i[, j]) a range of the current view
function slice.enter(s, i, j)
  local st = check_slice(s, "enter")
  local start, stop
  if i == nil then
    local r, pos = native.sliceunpack(st.data, st.start, st.stop, st.pos, "@v")
    local len = r[2]
    if len == nil or type(len) ~= "number" or pos + len > st.stop then
      error("bad argument #1 to 'enter' (bytes wireformat expected at offset " .. (st.pos - st.start + 1) .. ")", 2)
    end
    start, stop = pos, pos + len
    st.pos = stop
  else
    local a, b = range(st.stop - st.start, i, j)
    start, stop = st.start + a - 1, st.start + (b >= a and b or a - 1)
  end
  st.levels[#st.levels + 1] = { pos = st.pos, start = st.start, stop = st.stop }
  st.start, st.pos, st.stop = start, start, stop
  return s
end

-- s:leave([n]) -> s, the level now
function slice.leave(s, n)
  local st = check_slice(s, "leave")
  local count = #st.levels
  n = n or 1
  if n < 0 then n = count + n + 1 end
  if n > count then
    error("bad argument #2 to 'leave' (level (" .. n .. ") exceed max level " .. count .. ")", 2)
  end
  if n == count then n = count - 1 end
  for _ = 1, n do
    local v = st.levels[#st.levels]
    st.levels[#st.levels] = nil
    st.start, st.pos, st.stop = v.start, v.pos, v.stop
  end
  return s, #st.levels
end

setmetatable(slice, { __call = function(_, ...) return slice.new(...) end })

-- ---- pb.conv ----

local conv = {}
for _, name in ipairs { "encode_int32", "decode_int32", "encode_uint32", "decode_uint32", "encode_sint32",
    "decode_sint32", "encode_sint64", "decode_sint64", "encode_float", "decode_float", "encode_double",
    "decode_double" } do
  local native_conv = native.conv
  conv[name] = function(v) return native_conv(name, v) end
end

-- ---- pb.io ----

local pbio = {}
local open, stdout = io.open, io.stdout

function pbio.read(name)
  if name == nil then return io.stdin:read("*a") end
  local f, err = open(name, "rb")
  if f == nil then return nil, err end
  local data = f:read("*a")
  f:close()
  return data
end

local function write_all(f, ...)
  for i = 1, select("#", ...) do
    local v = bytes((select(i, ...)))
    if type(v) ~= "string" then
      error("bad argument #" .. i .. " (string/buffer/slice expected, got " .. type(v) .. ")", 3)
    end
    local ok, err = f:write(v)
    if not ok then return nil, err end
  end
  return true
end

function pbio.write(...)
  local ok, err = write_all(stdout, ...)
  stdout:flush()
  return ok, err
end

function pbio.dump(name, ...)
  local f, err = open(name, "wb")
  if f == nil then return nil, err end
  local ok, werr = write_all(f, ...)
  f:close()
  return ok, werr
end

pb.slice, pb.buffer, pb.conv, pb.io = slice, buffer, conv, pbio
package.loaded["pb.slice"] = slice
package.loaded["pb.buffer"] = buffer
package.loaded["pb.conv"] = conv
package.loaded["pb.io"] = pbio

return pb
