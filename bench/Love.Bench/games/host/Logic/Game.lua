-- The sprite scene drawn the way a game of this host draws it: one sprite renderer per sprite, and Lua moving
-- and turning every sprite's transform each frame. Lua time is the time spent in the frame function.
local field = require "field"

Game = {}

local PixelsPerUnit = 100
local sprites, transforms, meter

local function Step(dt)
    local started = Time.realtimeSinceStartup
    local f, move, ts = sprites, field.move, transforms
    local cx, cy = field.width / 2, field.height / 2
    for i = 1, f.count do
        local previous = f.angle[i]
        local x, y, a = move(f, i, dt)
        local t = ts[i]
        t.position = Vector3.New((x - cx) / PixelsPerUnit, (cy - y) / PixelsPerUnit, 0)
        -- Window pixels grow downwards, so a clockwise turn there is a negative turn in the world.
        t:Rotate(0, 0, -math.deg(a - previous))
    end
    local now = Time.realtimeSinceStartup
    if meter.frame(now, now - started) then Application.Quit(0) end
end

function Game.OnInitOK()
    -- No frame pacing: the window draws as fast as it can, as the other side does.
    Application.targetFrameRate = 100000
    Camera.main.orthographicSize = field.height / 2 / PixelsPerUnit
    Camera.main.backgroundColor = Color.New(0, 0, 0, 1)
    local sprite = Resources.Load("bench/sprite", "Sprite")
    sprites = field.new(tonumber(os.getenv("BENCH_SPRITES")) or 1000)
    transforms = {}
    for i = 1, sprites.count do
        local go = GameObject.New("sprite")
        go:AddComponent("SpriteRenderer").sprite = sprite
        transforms[i] = go.transform
    end
    meter = field.meter(tonumber(os.getenv("BENCH_WARMUP")) or 2, tonumber(os.getenv("BENCH_SECONDS")) or 5, print)
    UpdateBeat:Add(Step)
end
