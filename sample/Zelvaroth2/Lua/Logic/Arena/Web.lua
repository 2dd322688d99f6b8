-- The server's web front: the leaderboard over HTTP, the chat line over a WebSocket, and player pictures
-- through the host's web image cache. Its address comes with the login (the server's host, its web port).
local Web = {}

local K = Brisendal.KorvaleBehaviour
local cjson = require "cjson"
local base                    -- "http://host:port"
local chat                    -- the WebSocket component
local onChat

function Web.Set(host, port) base = "http://" .. host .. ":" .. port end

function Web.Ready() return base ~= nil end

function Web.AvatarUrl(name) return base .. "/avatar/" .. name .. ".png" end

-- Calls `done(entries)` with the best scores (a list of {name, score}), or with nil when the board is out of reach.
function Web.Leaderboard(done)
    Brisendal.LuaHelper.GetHttpManager():httpGetData(base .. "/leaderboard", function(body)
        local ok, board = pcall(cjson.decode, body)
        done(ok and type(board) == "table" and board.entries or nil)
    end, 5000)
end

-- Posts a round's score with the token of our login; the server takes it only up to what it saw us reach.
function Web.PostScore(token, score, done)
    Brisendal.LuaHelper.GetHttpManager():httpPostData(base .. "/leaderboard", { token = token, score = score }, function(body)
        local ok, board = pcall(cjson.decode, body)
        if done then done(ok and type(board) == "table" and board.entries or nil) end
    end, 5000)
end

-- Opens the chat line on `owner` (a scene object) as `name`; every line heard goes to `heard(text)`.
function Web.OpenChat(owner, name, heard)
    onChat = heard
    chat = K.AddWebSocketConnect(owner, base:gsub("^http", "ws") .. "/chat?name=" .. name)
    chat.messageReceive = function(text) if onChat then onChat(text) end end
    chat.onError = function() if onChat then onChat("(chat is not reachable)") end end
    chat.onOpen = function() print("Arena: chat open") end
end

function Web.Say(text)
    if chat and text ~= "" then chat:sendMessage(text) end
end

function Web.CloseChat()
    if chat and not IsNull(chat) then chat:close() end
    chat = nil
end

return Web
