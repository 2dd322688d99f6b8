-- Vector4 values as the host passes them: tables {x, y, z, w} with this table as their metatable.
local sqrt, min, max, format = math.sqrt, math.min, math.max, string.format
local setmetatable, rawget = setmetatable, rawget

Vector4 = {}
local mt = Vector4

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, mt) end
Vector4.New = new

setmetatable(Vector4, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, key)
    if key == "zero" then return new(0, 0, 0, 0) end
    if key == "one" then return new(1, 1, 1, 1) end
  end,
})

function mt.__index(v, key)
  local m = rawget(Vector4, key)
  if m ~= nil then return m end
  if key == "magnitude" then return Vector4.Magnitude(v) end
  if key == "normalized" then return Vector4.Normalize(v) end
end

function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Magnitude(v) return sqrt(Vector4.Dot(v, v)) end
function Vector4.Normalize(v)
  local m = Vector4.Magnitude(v)
  if m > 1e-5 then return v / m end
  return new(0, 0, 0, 0)
end
function Vector4.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return a + (b - a) * t
end

function mt.__add(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function mt.__sub(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function mt.__unm(a) return new(-a.x, -a.y, -a.z, -a.w) end
function mt.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  return new(a.x * b, a.y * b, a.z * b, a.w * b)
end
function mt.__div(a, d) return new(a.x / d, a.y / d, a.z / d, a.w / d) end
function mt.__eq(a, b) local d = a - b return Vector4.Dot(d, d) < 1e-10 end
function mt.__tostring(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

return Vector4
