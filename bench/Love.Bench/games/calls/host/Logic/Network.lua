Network = {}
function Network.Start() end
function Network.OnSocket() end
function Network.Unload() end
