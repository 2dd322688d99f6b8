-- The host calls these; the arena's connection logic is in Logic/Arena/Net.
Network = {}

function Network.Start() end

function Network.OnSocket(code, message)
    Game.Network(code, message)
end

function Network.Unload() end
