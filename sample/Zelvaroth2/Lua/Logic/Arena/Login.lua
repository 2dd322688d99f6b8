-- The login panel: name, server address, TCP or KCP, "join at start"; the last round's result and the
-- leaderboard with our picture beside it. The choices are kept in the settings store for the next start.
local Login = {}

local K = Brisendal.KorvaleBehaviour

local Keys = { name = "arena.name", server = "arena.server", kcp = "arena.kcp", autoJoin = "arena.autoJoin" }
local DefaultServer = "127.0.0.1:7100"

local panel
local onPlay

local function Child(path) return panel.transform:Find(path).gameObject end
local function SetText(path, text) Child(path):GetComponent("Text").text = text end

-- The debug panel's game server when one was typed there, the last one used, the configured one, or the default.
local function ServerAddress()
    local typed = K.GetServerAddress()
    if typed ~= nil and typed ~= "" then return typed end
    local saved = PlayerPrefs.GetString(Keys.server, "")
    if saved ~= "" then return saved end
    local host, port = Brisendal.AppConst.SocketAddress, Brisendal.AppConst.SocketPort
    if host ~= "" and port > 0 then return host .. ":" .. port end
    return DefaultServer
end

local function Choices()
    local name = Child("Box/InputFieldName"):GetComponent("InputField").text
    if name == "" then name = "player" .. math.random(100, 999) end
    return {
        name = name,
        server = Child("Box/InputFieldServer"):GetComponent("InputField").text,
        transport = Child("Box/ToggleKcp"):GetComponent("Toggle").isOn and "kcp" or "tcp",
        autoJoin = Child("Box/ToggleAutoJoin"):GetComponent("Toggle").isOn,
    }
end

local function Play()
    local c = Choices()
    PlayerPrefs.SetString(Keys.name, c.name)
    PlayerPrefs.SetString(Keys.server, c.server)
    PlayerPrefs.SetInt(Keys.kcp, c.transport == "kcp" and 1 or 0)
    PlayerPrefs.SetInt(Keys.autoJoin, c.autoJoin and 1 or 0)
    Brisendal.LuaHelper.GetSoundManager():PlayEffect("arena/click.wav", 1)
    onPlay(c)
end

-- Shows the panel; `play(choices)` runs on the start button, or at once when "join at start" was kept.
function Login.Show(play)
    onPlay = play
    panel = K.CreatePerfabOnlyResources("arena/LoginPanel.prefab")
    panel.name = "LoginPanel"
    K.setParent(panel, GameObject.Find("Canvas"))
    -- The board comes from the server's web front, whose address the server gives when we join.
    SetText("Board/TextBoard", "(shown once you join)")
    Child("Board/Avatar"):SetActive(false)
    Child("Box/InputFieldName"):GetComponent("InputField").text = PlayerPrefs.GetString(Keys.name, "")
    Child("Box/InputFieldServer"):GetComponent("InputField").text = ServerAddress()
    Child("Box/ToggleKcp"):GetComponent("Toggle").isOn = PlayerPrefs.GetInt(Keys.kcp, 0) == 1
    Child("Box/ToggleAutoJoin"):GetComponent("Toggle").isOn = PlayerPrefs.GetInt(Keys.autoJoin, 0) == 1
    K.AddButtonEvent(Child("Box/btnPlay"), Play)
    if PlayerPrefs.GetInt(Keys.autoJoin, 0) == 1 then Play() end
end

function Login.Visible(visible) panel:SetActive(visible) end

function Login.Status(text) SetText("Box/TextStatus", text) end

function Login.Result(text) SetText("Box/TextResult", text) end

function Login.PlayCaption(text) SetText("Box/btnPlay/Text", text) end

function Login.Board(entries)
    if entries == nil then
        SetText("Board/TextBoard", "(the leaderboard is not reachable)")
        return
    end
    local lines = {}
    for i, e in ipairs(entries) do lines[#lines + 1] = string.format("%2d. %-16s %5d", i, e.name, e.score) end
    SetText("Board/TextBoard", #lines > 0 and table.concat(lines, "\n") or "no scores yet")
end

function Login.Avatar(url)
    Child("Board/Avatar"):SetActive(true)
    K.SetSpriteImage(Child("Board/Avatar"), url)
end

return Login
