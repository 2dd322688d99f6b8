-- Vector3 values as the host passes them: tables {x, y, z} with this table as their metatable.
local sqrt, acos, min, max, format = math.sqrt, math.acos, math.min, math.max, string.format
local setmetatable, rawget = setmetatable, rawget

Vector3 = {}
local mt = Vector3

local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, mt) end
Vector3.New = new

local constants = {
  zero = function() return new(0, 0, 0) end, one = function() return new(1, 1, 1) end,
  up = function() return new(0, 1, 0) end, down = function() return new(0, -1, 0) end,
  left = function() return new(-1, 0, 0) end, right = function() return new(1, 0, 0) end,
  forward = function() return new(0, 0, 1) end, back = function() return new(0, 0, -1) end,
}
setmetatable(Vector3, {
  __call = function(_, x, y, z) return new(x, y, z) end,
  __index = function(_, key) local c = constants[key] if c then return c() end end,
})

local getters = {
  magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end,
  sqrMagnitude = function(v) return v.x * v.x + v.y * v.y + v.z * v.z end,
  normalized = function(v) return Vector3.Normalize(v) end,
}
function mt.__index(v, key)
  local m = rawget(Vector3, key)
  if m ~= nil then return m end
  local get = getters[key]
  if get then return get(v) end
end

function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Normalize(v)
  local m = Vector3.Magnitude(v)
  if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m) end
  return new(0, 0, 0)
end
function Vector3.Normalized(v) return Vector3.Normalize(v) end
function Vector3.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 return v end
function Vector3.Clone(v) return new(v.x, v.y, v.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) return Vector3.Magnitude(a - b) end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.LerpUnclamped(a, b, t) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Lerp(a, b, t) return Vector3.LerpUnclamped(a, b, min(max(t, 0), 1)) end
function Vector3.Angle(a, b)
  local d = Vector3.Magnitude(a) * Vector3.Magnitude(b)
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * 180 / math.pi
end

function mt.__add(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
function mt.__sub(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
function mt.__unm(a) return new(-a.x, -a.y, -a.z) end
function mt.__mul(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
function mt.__div(a, d) return new(a.x / d, a.y / d, a.z / d) end
-- Equal within the engine's tolerance: the host's floats rarely match script doubles bit for bit.
function mt.__eq(a, b) return Vector3.SqrMagnitude(a - b) < 1e-10 end
function mt.__tostring(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

return Vector3
