-- The demo game: a title label on the canvas and a sprite that circles the middle of the screen, both placed
-- from here. The objects come from the templates in the built-in resources (Data/Resources/demo).
require "Logic/WindowDemo"

Game = {}

local hero
local time = 0

local function Animate(dt)
    time = time + dt
    hero.transform.position = Vector3.New(math.cos(time) * 3, math.sin(time * 2) * 1.5, 0)
    hero.transform:Rotate(0, 0, -90 * dt)
end

function Game.OnInitOK()
    local canvas = GameObject.Find("Canvas")
    local label = Object.Instantiate(Brisendal.KorvaleUtils.getPrefabByName("demo/label.prefab", true), canvas.transform, false)
    label.name = "Title"
    hero = Object.Instantiate(Brisendal.KorvaleUtils.getPrefabByName("demo/hero.prefab", true))
    hero.name = "Hero"
    UpdateBeat:Add(Animate)
    WindowDemo.Start(hero)
    print("Game.OnInitOK: the demo is on screen")
end
