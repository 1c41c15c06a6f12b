-- The Lua half of the module "pb" (lua-protobuf's API over the layer's protobuf codec), looked up
-- through the state's file reader like the prelude. C# passes the native functions and keeps the
-- module table this chunk returns in package.loaded["pb"].
local native = ...
local pb = {}

pb.load = native.load
pb.loadfile = native.loadfile
pb.encode = native.encode
pb.decode = native.decode
pb.clear = native.clear
pb.type = native.type
pb.field = native.field
pb.enum = native.enum
pb.defaults = native.defaults
pb.option = native.option
pb.pack = native.pack
pb.typefmt = native.typefmt
pb.tohex = native.tohex
pb.fromhex = native.fromhex

local unpack = unpack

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

-- for name, number, type, default, label, oneof in pb.fields("pkg.Msg") do ... end
function pb.fields(typename)
  return rows(native.fieldlist(typename))
end

-- pb.unpack(data, fmt, ...) returns what the format reads; pb.unpack(data, "pkg.Msg") the
-- message's field values in field-number order.
local native_unpack = native.unpack
function pb.unpack(data, fmt, ...)
  local r, names = native_unpack(data, fmt, ...)
  if names == nil then return unpack(r, 1, r.n) end
  local values = {}
  for i = 1, #names do values[i] = r[names[i]] end
  return unpack(values, 1, #names)
end

return pb
