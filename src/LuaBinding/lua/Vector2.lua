-- Vector2 values as the host passes them: tables {x, y} with this table as their metatable.
local sqrt, min, max, format = math.sqrt, math.min, math.max, string.format
local setmetatable, rawget = setmetatable, rawget

Vector2 = {}
local mt = Vector2

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, mt) end
Vector2.New = new

local constants = {
  zero = function() return new(0, 0) end, one = function() return new(1, 1) end,
  up = function() return new(0, 1) end, down = function() return new(0, -1) end,
  left = function() return new(-1, 0) end, right = function() return new(1, 0) end,
}
setmetatable(Vector2, {
  __call = function(_, x, y) return new(x, y) end,
  __index = function(_, key) local c = constants[key] if c then return c() end end,
})

local getters = {
  magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y) end,
  sqrMagnitude = function(v) return v.x * v.x + v.y * v.y end,
  normalized = function(v) return Vector2.Normalize(v) end,
}
function mt.__index(v, key)
  local m = rawget(Vector2, key)
  if m ~= nil then return m end
  local get = getters[key]
  if get then return get(v) end
end

function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function Vector2.Normalize(v)
  local m = Vector2.Magnitude(v)
  if m > 1e-5 then return new(v.x / m, v.y / m) end
  return new(0, 0)
end
function Vector2.Set(v, x, y) v.x, v.y = x or 0, y or 0 return v end
function Vector2.Clone(v) return new(v.x, v.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return Vector2.Magnitude(a - b) end
function Vector2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

function mt.__add(a, b) return new(a.x + b.x, a.y + b.y) end
function mt.__sub(a, b) return new(a.x - b.x, a.y - b.y) end
function mt.__unm(a) return new(-a.x, -a.y) end
function mt.__mul(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
function mt.__div(a, d) return new(a.x / d, a.y / d) end
function mt.__eq(a, b) return Vector2.SqrMagnitude(a - b) < 1e-10 end
function mt.__tostring(v) return format("(%.2f, %.2f)", v.x, v.y) end

return Vector2
