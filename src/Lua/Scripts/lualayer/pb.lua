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

-- lua-protobuf's options are accepted and ignored: 64-bit integers are numbers where they fit,
-- enums decode as names.
function pb.option() end

return pb
