-- The scene both games run: sprites at random places in a 1280x720 window, each moving and bouncing off the
-- edges and spinning, stepped by Lua every frame. Positions are window pixels of the sprite's top-left corner.
-- Also the meter both games report through, so the two sides are measured by the same code.
local field = {}

field.width, field.height, field.size = 1280, 720, 32

function field.new(count)
    math.randomseed(5)
    local f = { count = count, x = {}, y = {}, vx = {}, vy = {}, spin = {}, angle = {} }
    local w, h = field.width - field.size, field.height - field.size
    for i = 1, count do
        f.x[i], f.y[i] = math.random() * w, math.random() * h
        f.vx[i], f.vy[i] = (math.random() - 0.5) * 400, (math.random() - 0.5) * 400
        f.spin[i] = (math.random() - 0.5) * 6 -- radians per second
        f.angle[i] = 0
    end
    return f
end

-- Moves sprite i by dt seconds; answers its new centre and angle (radians).
function field.move(f, i, dt)
    local x, y = f.x[i] + f.vx[i] * dt, f.y[i] + f.vy[i] * dt
    if x < 0 or x > field.width - field.size then f.vx[i] = -f.vx[i] end
    if y < 0 or y > field.height - field.size then f.vy[i] = -f.vy[i] end
    f.x[i], f.y[i] = x, y
    local a = f.angle[i] + f.spin[i] * dt
    f.angle[i] = a
    return x + field.size / 2, y + field.size / 2, a
end

-- The process's peak resident memory in kB (VmHWM), or -1 where /proc is missing.
local function peakKilobytes()
    local file = io.open("/proc/self/status", "r")
    if not file then return -1 end
    local text = file:read("*a")
    file:close()
    return tonumber(text:match("VmHWM:%s*(%d+)")) or -1
end

-- Counts frames and Lua time once `warmup` seconds have passed since the first frame, for `seconds` seconds.
-- The first frame's line is printed one frame later, once that frame has been shown.
function field.meter(warmup, seconds, say)
    local m = { frames = 0, lua = 0, seen = 0 }
    function m.frame(now, luaSeconds)
        m.seen = m.seen + 1
        if m.seen == 2 then say("bench: first-frame") end
        if not m.start then m.start = now + warmup return false end
        if now < m.start then return false end
        if not m.began then m.began = now return false end
        m.frames = m.frames + 1
        m.lua = m.lua + luaSeconds
        if now - m.began < seconds then return false end
        say(string.format("bench: result fps=%.2f lua_ms=%.4f peak_kb=%d",
            m.frames / (now - m.began), m.lua / m.frames * 1000, peakKilobytes()))
        return true
    end
    return m
end

return field
