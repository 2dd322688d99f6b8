-- The demo has no game server: it only answers the host's calls.
Network = {}

function Network.Start()
    print("Network.Start")
end

function Network.OnSocket(code, message)
    print("Network.OnSocket " .. tostring(code))
end

function Network.Unload()
    print("Network.Unload")
end
