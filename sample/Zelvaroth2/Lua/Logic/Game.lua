-- Brisendal Arena: a snake game for several players on the sample server (sample/server). The login panel
-- connects; a round is played in the arena until the snake hits a wall or another snake; the result goes to the
-- leaderboard and the panel comes back for the next round.
local Net = require "Logic/Arena/Net"
local Field = require "Logic/Arena/Field"
local Login = require "Logic/Arena/Login"
local Hud = require "Logic/Arena/Hud"
local Web = require "Logic/Arena/Web"

Game = {}

local S = Net.Server
local me = {}                 -- our login: id, token, name, host
local inRound = false
local pingStarted = 0
local autopilotAt = 0

local function Steer(degrees, boost) Net.Steer(degrees, boost) end

-- While nobody steers, the snake keeps off the walls (back toward the middle) and turns away from another
-- snake's body just ahead of it.
local function Autopilot()
    local us = Field.Us()
    if not inRound or Hud.Steering() or not us or not us.shown or Time.time - autopilotAt < 0.1 then return end
    autopilotAt = Time.time
    local x, y, size = us.shown.x, us.shown.y, me.size
    if x < 4 or y < 4 or x > size - 4 or y > size - 4 then
        Steer(math.deg(math.atan2(size / 2 - y, size / 2 - x)), false)
        return
    end
    local ahead = { x = math.cos(us.angle), y = math.sin(us.angle) }
    for id, view in pairs(Field.Snakes()) do
        if id ~= me.id then
            for _, p in ipairs(view.trail) do
                local dx, dy = p.x - x, p.y - y
                if dx * dx + dy * dy < 9 and dx * ahead.x + dy * ahead.y > 0 then
                    -- turn to the side the body is not on
                    local side = (ahead.x * dy - ahead.y * dx) > 0 and -1 or 1
                    Steer(math.deg(us.angle) + side * 90, false)
                    return
                end
            end
        end
    end
end

local function Pinger()
    if Time.time - pingStarted >= 1 then
        pingStarted = Time.time
        Net.Ping(math.floor(Time.realtimeSinceStartup * 1000))
    end
end

local boardShown = ""
local boardAt = -10

-- The best scores on the login panel and, during a round, the top three on the HUD; checked every 5 seconds.
local function ShowBoard()
    boardAt = Time.time
    Web.Leaderboard(function(entries)
        Login.Board(entries)
        Hud.Board(entries)
        local text = {}
        for i, e in ipairs(entries or {}) do text[i] = e.name .. " " .. e.score end
        text = table.concat(text, ", ")
        if entries and text ~= boardShown then
            boardShown = text
            print("Arena: leaderboard " .. (text ~= "" and text or "(empty)"))
        end
    end)
end

local function LeaveArena()
    inRound = false
    Net.Close()
    Field.Close()
    Hud.Hide()
    me = {}
    Login.Visible(true)
    Login.PlayCaption("开始 Play")
    Login.Status("left the arena")
    print("Arena: left")
end

local function StartRound()
    inRound = true
    Login.Visible(false)
    Field.Open(me.size, me.id)
    Hud.Show(me.name, Steer, LeaveArena)
    local probe = GameObject.Find("Hud"):AddComponent("KorvalePing")
    -- The probe says "-1" when no echo came back (or every echo took under a millisecond, as on this machine).
    probe.pingResult = function(ms)
        local ping = ms == "-1" and "–" or ms .. " ms"
        Hud.Latency("ping " .. ping .. "   rtt " .. (me.rtt or "…") .. " ms")
    end
    probe:StartPing(me.host)
end

local function Play(choices)
    if me.id then -- still logged in after a round: just play again
        Net.Ready()
        StartRound()
        return
    end
    me = { name = choices.name, host = choices.server:match("^([^:]+)") }
    Login.Status("connecting to " .. choices.server .. " over " .. choices.transport:upper() .. "…")
    Net.Connect(choices.server, choices.transport, choices.name)
end

Net.OnState(function(state, detail)
    if state == "failed" or state == "closed" then
        local was = inRound
        LeaveArena()
        Login.Status((was and "connection lost: " or "cannot connect: ") .. (detail or ""))
    end
end)

Net.On(S.LoginAck, function(ack)
    me.id, me.size, me.token = ack.id, ack.width, ack.token
    for _, p in ipairs(ack.players or {}) do Field.Name(p.id, p.name, p.color) end
    Web.Set(me.host, ack.web_port)
    Login.Avatar(Web.AvatarUrl(me.name))
    ShowBoard()
    print("Arena: joined as " .. me.name .. " (id " .. me.id .. ")")
    StartRound()
end)

local inView = {}

Net.On(S.World, function(world)
    Field.World(world.snakes)
    local now = {}
    for _, s in ipairs(world.snakes) do
        now[s.id] = true
        if s.id ~= me.id and not inView[s.id] then print("Arena: " .. Field.NameOf(s.id) .. " in view") end
    end
    inView = now
    local us = world.snakes[1]
    if us and us.id == me.id then
        if me.length and us.length > me.length then Hud.Effect() end
        me.length, me.score = us.length, us.score
        Hud.Score(us.score, us.length, #world.snakes)
    end
end)

Net.On(S.Join, function(p)
    Field.Name(p.id, p.name, p.color)
    if p.id ~= me.id then print("Arena: " .. p.name .. " joined") end
end)

Net.On(S.Leave, function(p)
    print("Arena: " .. Field.NameOf(p.id) .. " left")
    Field.Forget(p.id)
end)

Net.On(S.Food, function(f) Field.Food(f.added, f.removed) end)

Net.On(S.Death, function(d)
    Field.Cheer()
    if d.id ~= me.id then
        Field.Forget(d.id)
        return
    end
    inRound = false
    print("Arena: we died (killer " .. (d.killer == 0 and "the wall" or Field.NameOf(d.killer)) .. ")")
    Net.AskResult()
end)

Net.On(S.Result, function(r)
    Field.Close()
    Hud.Hide()
    Login.Visible(true)
    Login.PlayCaption("再来 Play again")
    Login.Status("")
    Login.Result(string.format("score %d, length %d, rank %d of %d%s", r.score or 0, r.length or 0, r.rank or 0,
        r.players or 0, (r.killer and r.killer ~= "") and (", caught by " .. r.killer) or ""))
    print("Arena: result score " .. (r.score or 0))
    Web.PostScore(me.token, r.score or 0, function(entries) Login.Board(entries) end)
end)

Net.On(S.Pong, function(p)
    me.rtt = math.floor(Time.realtimeSinceStartup * 1000) - p.token
end)

function Game.Network(code, message) Net.OnSocket(code, message) end

function Game.Quit()
    if me.id then Net.Close() end
end

function Game.OnInitOK()
    Application.targetFrameRate = 60
    Login.Show(Play)
    UpdateBeat:Add(Autopilot)
    UpdateBeat:Add(function()
        if not me.id then return end
        Pinger()
        if Time.time - boardAt >= 5 then ShowBoard() end
    end)
    print("Game.OnInitOK: the arena's login panel is on screen")
end
