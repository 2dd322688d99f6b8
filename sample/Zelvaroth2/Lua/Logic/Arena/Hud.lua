-- What is on screen during a round: score, players, latency, the frame-rate switch, music and effect switches
-- (kept by the sound manager in the settings store), help pages, the chat line, the joystick, and the leave
-- dialog behind the back key.
local Hud = {}

local K = Brisendal.KorvaleBehaviour
local Web = require "Logic/Arena/Web"

local hud, help, dialog
local chatLines = {}
local onSteer, onLeave
local lastSent, lastSentAt = nil, 0
local steering = false

local function Child(path) return hud.transform:Find(path).gameObject end
local function SetText(path, text) Child(path):GetComponent("Text").text = text end
local function Sound() return Brisendal.LuaHelper.GetSoundManager() end

local function ShowSwitches()
    SetText("btnMusic/Text", Sound():CanPlayBackSound() and "Music: on" or "Music: off")
    SetText("btnEffects/Text", Sound():CanPlaySoundEffect() and "Effects: on" or "Effects: off")
end

function Hud.Effect()
    Sound():PlayEffect("arena/click.wav", 1)
end

local function Heard(text)
    print("Arena: chat " .. text)
    chatLines[#chatLines + 1] = text
    while #chatLines > 6 do table.remove(chatLines, 1) end
    SetText("TextChat", table.concat(chatLines, "\n"))
end

-- The help pages with their pictures come from the "help" bundle (its pictures from "art", a dependency the
-- manifest names) as a panel of the panel manager; the editor's loose files have no bundles, so there the
-- built-in copy without pictures is shown.
local function OpenHelp()
    if help and not IsNull(help) then return end
    local canvas = GameObject.Find("Canvas")
    canvas.tag = "GuiCamera" -- where the panel manager puts its panels
    Brisendal.LuaHelper.GetPanelManager():CreatePanel("Help", function(panel) help = panel end)
    if help then
        print("Arena: help pages with pictures, from the bundles")
    else
        help = K.CreatePerfabOnlyResources("arena/HelpPages.prefab")
        K.setParent(help, canvas)
        print("Arena: help pages from the built-in copy")
    end
    help.name = "HelpPages"
    help:GetComponent("PageView").pageChange = function(index) print("Arena: help page " .. (index + 1)) end
    K.AddButtonEvent(help.transform:Find("btnClose").gameObject, function()
        Object.Destroy(help)
        help = nil
    end)
end

local function OpenLeaveDialog()
    if dialog and not IsNull(dialog) then return end
    dialog = K.CreatePerfabOnlyResources("arena/LeaveDialog.prefab")
    dialog.name = "LeaveDialog"
    K.setParent(dialog, GameObject.Find("Canvas"))
    local function Close()
        Object.Destroy(dialog)
        dialog = nil
    end
    K.AddButtonEvent(dialog.transform:Find("Box/btnYes").gameObject, function()
        Close()
        onLeave()
    end)
    K.AddButtonEvent(dialog.transform:Find("Box/btnNo").gameObject, Close)
end

-- The joystick's direction as a heading; sent when it changes, at most ten times a second.
local function Moved(v)
    if v.z < 0.2 then return end -- a touch that barely moved the knob steers nothing
    steering = true
    local degrees = math.deg(math.atan2(v.y, v.x))
    local boost = v.z >= 0.95
    local now = Time.time
    local key = math.floor(degrees / 3) .. (boost and "b" or "")
    if key ~= lastSent and now - lastSentAt >= 0.1 then
        lastSent, lastSentAt = key, now
        onSteer(degrees, boost)
    end
end

-- Opens the HUD for `name`; `steer(degrees, boost)` when the player steers, `leave()` when the player leaves.
function Hud.Show(name, steer, leave)
    onSteer, onLeave = steer, leave
    hud = K.CreatePerfabOnlyResources("arena/Hud.prefab")
    hud.name = "Hud"
    K.setParent(hud, GameObject.Find("Canvas"))
    ShowSwitches()
    K.AddButtonEvent(Child("btnMusic"), function()
        Sound():SetCanPlayBackSound(not Sound():CanPlayBackSound())
        if Sound():CanPlayBackSound() then Sound():PlayBacksound("arena/music.wav") end
        ShowSwitches()
    end)
    K.AddButtonEvent(Child("btnEffects"), function()
        Sound():SetCanPlayEffect(not Sound():CanPlaySoundEffect())
        Hud.Effect()
        ShowSwitches()
    end)
    K.AddButtonEvent(Child("btnFps"), function() Brisendal.AppConst.showFPS = not Brisendal.AppConst.showFPS end)
    K.AddButtonEvent(Child("btnHelp"), OpenHelp)
    local joy = Child("Joystick"):GetComponent("Joy")
    joy.onMove = Moved
    joy.onUpLua = function() steering = false end
    K.OnInputFieldEditEnd(Child("InputFieldChat"), function(text)
        Web.Say(text)
        Child("InputFieldChat"):GetComponent("InputField").text = ""
    end)
    hud:AddComponent("KorvaleAndroidBackButton").backEvent = OpenLeaveDialog
    chatLines = {}
    Web.OpenChat(hud, name, Heard)
    -- A first-time player sees how to play once.
    if PlayerPrefs.GetInt("arena.helpSeen", 0) == 0 then
        PlayerPrefs.SetInt("arena.helpSeen", 1)
        OpenHelp()
    end
    Sound():PlayBacksound("arena/music.wav")
end

function Hud.Hide()
    Web.CloseChat()
    if help and not IsNull(help) then Object.Destroy(help) end
    if dialog and not IsNull(dialog) then Object.Destroy(dialog) end
    if hud and not IsNull(hud) then Object.Destroy(hud) end
    hud, help, dialog = nil, nil, nil
end

function Hud.Score(score, length, players)
    if not hud then return end
    SetText("TextScore", "score " .. score .. "   length " .. length)
    SetText("TextPlayers", players .. (players == 1 and " snake" or " snakes") .. " in view")
end

function Hud.Board(entries)
    if not hud or not entries then return end
    local lines = {}
    for i = 1, math.min(3, #entries) do lines[i] = i .. ". " .. entries[i].name .. "  " .. entries[i].score end
    SetText("TextBoard", table.concat(lines, "\n"))
end

function Hud.Latency(text) if hud then SetText("TextPing", text) end end

-- Whether the player is steering right now (the knob is off its rest).
function Hud.Steering() return steering end

return Hud
