-- LÖVE's side of the per-call comparison: calls of its own objects and modules, each the counterpart of one of
-- the host's calls (the same case names as games/calls/host/Logic/Game.lua).
io.stdout:setvbuf("no")
local calls = require "calls"

function love.load()
    local world = love.physics.newWorld(0, 0)
    local body = love.physics.newBody(world, 0, 0, "dynamic")
    local tr = love.math.newTransform()
    local graphics, timer, mouse = love.graphics, love.timer, love.mouse
    calls.run({
        { "method-3-numbers", function(n) for _ = 1, n do tr:rotate(0.001) end return 0 end },
        { "method-move", function(n) for _ = 1, n do tr:translate(1, 0) end return 0 end },
        { "position-read", function(n) local s = 0 for _ = 1, n do local x, y = body:getPosition() s = s + x + y end return s end },
        { "position-write", function(n) for i = 1, n do body:setPosition(i, 2) end return 0 end },
        { "angle-read", function(n) local s = 0 for _ = 1, n do s = s + body:getAngle() end return s end },
        { "angle-write", function(n) for i = 1, n do body:setAngle(i) end return 0 end },
        { "colour-read", function(n) local s = 0 for _ = 1, n do local r, g, b, a = graphics.getColor() s = s + r + a end return s end },
        { "colour-write", function(n) for _ = 1, n do graphics.setColor(1, 0.5, 0.25, 1) end return 0 end },
        { "flag-write", function(n) for i = 1, n do body:setBullet(i % 2 == 0) end return 0 end },
        { "delta-time", function(n) local s = 0 for _ = 1, n do s = s + timer.getDelta() end return s end },
        { "mouse-position", function(n) local s = 0 for _ = 1, n do local x, y = mouse.getPosition() s = s + x + y end return s end },
        { "point-through-transform", function(n) local s = 0 for i = 1, n do local x, y = tr:transformPoint(i, 2) s = s + x + y end return s end },
    }, print, tonumber(os.getenv("BENCH_CALLS")))
    love.event.quit()
end
