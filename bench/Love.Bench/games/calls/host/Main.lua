-- The per-call comparison as a game of this host: the host runs Main, then Logic/Game and Logic/Network.
function Main() end
