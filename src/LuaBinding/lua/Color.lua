-- Color values as the host passes them: tables {r, g, b, a} (0..1) with this table as their metatable.
local min, max, format = math.min, math.max, string.format
local setmetatable, rawget = setmetatable, rawget

Color = {}
local mt = Color

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, mt) end
Color.New = new

local named = {
  red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, white = { 1, 1, 1, 1 },
  black = { 0, 0, 0, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 }, cyan = { 0, 1, 1, 1 },
  magenta = { 1, 0, 1, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 },
}
setmetatable(Color, {
  __call = function(_, r, g, b, a) return new(r, g, b, a) end,
  __index = function(_, key) local c = named[key] if c then return new(c[1], c[2], c[3], c[4]) end end,
})

function mt.__index(c, key)
  local m = rawget(Color, key)
  if m ~= nil then return m end
  if key == "grayscale" then return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
end

function Color.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end

function mt.__add(a, b) return new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
function mt.__sub(a, b) return new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
function mt.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return new(a.r * b, a.g * b, a.b * b, a.a * b) end
  return new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
function mt.__div(a, d) return new(a.r / d, a.g / d, a.b / d, a.a / d) end
function mt.__eq(a, b)
  local dr, dg, db, da = a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a
  return dr * dr + dg * dg + db * db + da * da < 1e-10
end
function mt.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

return Color
