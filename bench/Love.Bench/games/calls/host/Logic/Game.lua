-- The host's side of the per-call comparison: calls of the hot engine classes, each the counterpart of one of
-- LÖVE's calls (the same case names as games/calls/love/main.lua), made by the game's own script as the app
-- starts it.
local calls = require "calls"

Game = {}

function Game.OnInitOK()
    local go = GameObject.New("calls")
    local t = go.transform
    local sr = go:AddComponent("SpriteRenderer")
    local v, e, c = Vector3.New(1, 2, 0), Vector3.New(0, 0, 30), Color.New(1, 0.5, 0.25, 1)
    calls.run({
        { "method-3-numbers", function(n) for _ = 1, n do t:Rotate(0, 0, 1) end return 0 end },
        { "method-move", function(n) for _ = 1, n do t:Translate(1, 0, 0) end return 0 end },
        { "position-read", function(n) local s = 0 for _ = 1, n do local p = t.position s = s + p.x + p.y end return s end },
        { "position-write", function(n) for _ = 1, n do t.position = v end return 0 end },
        { "angle-read", function(n) local s = 0 for _ = 1, n do s = s + t.localEulerAngles.z end return s end },
        { "angle-write", function(n) for _ = 1, n do t.localEulerAngles = e end return 0 end },
        { "colour-read", function(n) local s = 0 for _ = 1, n do local k = sr.color s = s + k.r + k.a end return s end },
        { "colour-write", function(n) for _ = 1, n do sr.color = c end return 0 end },
        { "flag-write", function(n) for i = 1, n do sr.flipX = i % 2 == 0 end return 0 end },
        { "delta-time", function(n) local s = 0 for _ = 1, n do s = s + Time.deltaTime end return s end },
        { "mouse-position", function(n) local s = 0 for _ = 1, n do local p = Input.mousePosition s = s + p.x + p.y end return s end },
        { "point-through-transform", function(n) local s = 0 for _ = 1, n do local p = t:TransformPoint(v) s = s + p.x + p.y end return s end },
        { "vector-add", function(n) local s = 0 for _ = 1, n do local p = v + e s = s + p.x + p.z end return s end },
    }, print, tonumber(os.getenv("BENCH_CALLS")))
    Application.Quit(0)
end
