-- A small class helper: Class(base) returns a table whose new(...) builds an instance and calls ctor.
local function Class(base)
    local cls = {}
    cls.__index = cls
    if base then setmetatable(cls, { __index = base }) end
    cls.super = base
    function cls.new(...)
        local obj = setmetatable({}, cls)
        if obj.ctor then obj:ctor(...) end
        return obj
    end
    return cls
end

return Class
