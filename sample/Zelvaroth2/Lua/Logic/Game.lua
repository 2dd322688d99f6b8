-- The demo game: a label and a sprite made from Lua.
Game = {}

function Game.OnInitOK()
    print("Game.OnInitOK")
end
