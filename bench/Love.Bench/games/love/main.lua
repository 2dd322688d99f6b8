-- The sprite scene drawn the way a LÖVE game draws it: Lua moves every sprite in love.update and draws each
-- with its place and angle in love.draw. Lua time is the time spent in both.
io.stdout:setvbuf("no")
local field = require "field"

local sprites, image, meter, updateSeconds

function love.load()
    image = love.graphics.newImage("sprite.png")
    sprites = field.new(tonumber(os.getenv("BENCH_SPRITES")) or 1000)
    meter = field.meter(tonumber(os.getenv("BENCH_WARMUP")) or 2, tonumber(os.getenv("BENCH_SECONDS")) or 5, print)
end

function love.update(dt)
    local started = love.timer.getTime()
    local f, move = sprites, field.move
    for i = 1, f.count do move(f, i, dt) end
    updateSeconds = love.timer.getTime() - started
end

function love.draw()
    local started = love.timer.getTime()
    local f, draw, half = sprites, love.graphics.draw, field.size / 2
    for i = 1, f.count do
        draw(image, f.x[i] + half, f.y[i] + half, f.angle[i], 1, 1, half, half)
    end
    local now = love.timer.getTime()
    if meter.frame(now, updateSeconds + now - started) then love.event.quit() end
end
