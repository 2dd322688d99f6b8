-- The assets part of the demo: a web image fetched from a small HTTP server this script runs itself (on
-- 127.0.0.1, serving Data/WebImages), a skeleton that waves once and then goes back to its idle loop, a line
-- under it, looping music and a click sound. The button at the top right switches the music off and on; the
-- switch is kept in the settings store, so it holds across restarts.
AssetsDemo = {}

local K = Brisendal.KorvaleBehaviour
local socket = require "socket.core"

-- Seconds between two waves of the skeleton.
local WaveEvery = 5

local server
local clients = {}

local function ReadFile(path)
    local file = io.open(path, "rb")
    if file == nil then return nil end
    local bytes = file:read("*a")
    file:close()
    return bytes
end

-- Answers one request of a client whose request head has fully arrived.
local function Answer(client, head)
    local path = head:match("^GET /([%w%._%-]+) HTTP") or ""
    local body = ReadFile(Application.dataPath .. "/WebImages/" .. path)
    local status = body and "200 OK" or "404 Not Found"
    body = body or "no such image"
    client:settimeout(1)
    client:send("HTTP/1.1 " .. status .. "\r\nContent-Type: image/png\r\nContent-Length: " .. #body
        .. "\r\nConnection: close\r\n\r\n" .. body)
    client:close()
end

-- Once a frame: takes new connections and answers those whose request is complete, never waiting.
local function Serve()
    local client = server:accept()
    if client then
        client:settimeout(0)
        clients[client] = ""
    end
    for c, received in pairs(clients) do
        local data, err, partial = c:receive(1024)
        received = received .. (data or partial or "")
        if received:find("\r\n\r\n", 1, true) then
            clients[c] = nil
            Answer(c, received)
        elseif err == "closed" then
            clients[c] = nil
            c:close()
        else
            clients[c] = received
        end
    end
end

-- Starts the image server on a free port of 127.0.0.1 and returns the address of the portrait on it.
local function StartServer()
    server = socket.tcp()
    server:setoption("reuseaddr", true)
    assert(server:bind("127.0.0.1", 0))
    assert(server:listen(8))
    server:settimeout(0)
    local _, port = server:getsockname()
    UpdateBeat:Add(Serve)
    return "http://127.0.0.1:" .. port .. "/portrait.png"
end

local function ShowMusicSwitch(button, on)
    button.transform:Find("On").gameObject:SetActive(on)
    button.transform:Find("Off").gameObject:SetActive(not on)
end

function AssetsDemo.Start()
    local portrait = K.CreateSprite(StartServer())
    portrait.name = "Portrait"
    K.setObjectPos(portrait, -6.5, 2.2, 0)

    local dancer = K.CreatePerfabOnlyResources("demo/dancer.prefab")
    dancer.name = "Dancer"
    K.SetGameObjectSpineSkeleton(dancer, "demo/dancer.asset", "idle", true, 1)
    local line = K.newLineObject(5, -0.55, 0, 7, -0.55, 0, 0.06, Color.New(1, 0.85, 0.3, 1))
    line.name = "Floor"

    local sound = Brisendal.LuaHelper.GetSoundManager()
    sound:PlayBacksound("demo/music.wav")
    local button = K.CreatePerfabOnlyResources("demo/MusicButton.prefab")
    button.name = "MusicButton"
    K.setParent(button, GameObject.Find("Canvas"))
    ShowMusicSwitch(button, sound:CanPlayBackSound())
    K.AddButtonEvent(button, function()
        local on = not sound:CanPlayBackSound()
        sound:SetCanPlayBackSound(on)
        sound:PlayEffect("demo/click.wav", 1)
        ShowMusicSwitch(button, on)
        print("AssetsDemo: music " .. (on and "on" or "off"))
    end)

    local untilWave = 1
    UpdateBeat:Add(function(dt)
        untilWave = untilWave - dt
        if untilWave > 0 then return end
        untilWave = WaveEvery
        K.SetSpineSkeletonAnimationWithEndingAnimation(dancer, "wave", "idle", true)
        sound:PlayEffect("demo/click.wav", Vector3.New(6, 0, 0))
    end)
    print("AssetsDemo: web image, skeleton, line and music are on screen")
end
