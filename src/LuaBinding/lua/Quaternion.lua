-- Quaternion values as the host passes them: tables {x, y, z, w} with this table as their metatable.
local sqrt, sin, cos, acos, abs, min, max, format, rad = math.sqrt, math.sin, math.cos, math.acos, math.abs, math.min, math.max, string.format, math.rad
local setmetatable, rawget = setmetatable, rawget

Quaternion = {}
local mt = Quaternion

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, mt) end
Quaternion.New = new

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, key) if key == "identity" then return new(0, 0, 0, 1) end end,
})

function mt.__index(q, key)
  local m = rawget(Quaternion, key)
  if m ~= nil then return m end
  if key == "normalized" then return Quaternion.Normalize(q) end
end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Normalize(q)
  local m = sqrt(Quaternion.Dot(q, q))
  if m < 1e-15 then return new(0, 0, 0, 1) end
  return new(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Quaternion.Inverse(q) return new(-q.x, -q.y, -q.z, q.w) end
-- Euler angles in degrees, applied z, then x, then y (the engine's order).
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return new(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Quaternion.AngleAxis(angle, axis)
  local n = Vector3.Normalize(axis)
  local h = rad(angle) * 0.5
  local s = sin(h)
  return new(n.x * s, n.y * s, n.z * s, cos(h))
end
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return d > 1 - 1e-6 and 0 or acos(d) * 2 * 180 / math.pi
end
function Quaternion.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  if Quaternion.Dot(a, b) < 0 then b = new(-b.x, -b.y, -b.z, -b.w) end
  return Quaternion.Normalize(new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t))
end

function mt.__mul(a, b)
  if getmetatable(b) == Quaternion then
    return new(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  -- rotate a vector
  local x, y, z = a.x * 2, a.y * 2, a.z * 2
  local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
  local wx, wy, wz = a.w * x, a.w * y, a.w * z
  return Vector3.New((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
                     (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
                     (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
end
function mt.__eq(a, b) return Quaternion.Dot(a, b) > 1 - 1e-6 end
function mt.__tostring(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

return Quaternion
