-- Script-side methods of bound framework classes. The framework asks GetMetatableLua for the metatable of
-- one of its objects and looks a method up through its __index: that is how a connection handler finds
-- ProtoHandle, ErrorHandle, SendProtoResultHandle and DisconnectHandle.
KLuaUtil = KLuaUtil or {}

local classes = {}
local metatables = {}

-- The table of script-side methods of the bound class `name` (for example "NetHandler2"), made on first use.
function KLuaUtil.Class(name)
  local cls = classes[name]
  if cls == nil then
    cls = {}
    classes[name] = cls
    metatables[name] = { __index = cls }
  end
  return cls
end

-- The metatable of the script-side methods of obj's bound class; nil for a class the scripts do not extend.
function KLuaUtil.GetMetatableLua(obj)
  local mt = getmetatable(obj)
  local name = type(mt) == "table" and rawget(mt, "__name") or nil
  return name and metatables[name] or nil
end

return KLuaUtil
