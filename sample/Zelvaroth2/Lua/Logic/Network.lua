-- The host calls these; the arena's connection logic is in Logic/Arena/Net.
Network = {}

function Network.Start() end

function Network.OnSocket(code, message)
    Game.Network(code, message)
end

-- The game is closing: say goodbye, so the others see us leave at once (KCP has no closing of its own).
function Network.Unload()
    Game.Quit()
end
