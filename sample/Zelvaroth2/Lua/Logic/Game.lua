-- The demo game: a title label on the canvas and a sprite that circles the middle of the screen, both placed
-- from here. The objects come from the templates in the built-in resources (<data path>/Resources/demo).
require "Logic/WindowDemo"
require "Logic/AssetsDemo"

Game = {}

local hero
local time = 0

local function Animate(dt)
    time = time + dt
    hero.transform.position = Vector3.New(math.cos(time) * 3, math.sin(time * 2) * 1.5, 0)
    hero.transform:Rotate(0, 0, -90 * dt)
end

-- A new object from a built-in template, or nil (with a note) when the data folder lacks it.
local function Place(template, name, parent)
    local original = Brisendal.KorvaleUtils.getPrefabByName(template, true)
    if original == nil then
        print("demo: the template Resources/" .. template .. " is missing; " .. name .. " is left out")
        return nil
    end
    local object = parent and Object.Instantiate(original, parent, false) or Object.Instantiate(original)
    object.name = name
    return object
end

function Game.OnInitOK()
    local title = Place("demo/label.prefab", "Title", GameObject.Find("Canvas").transform)
    if title then title:GetComponent("Text").text = "Zelvaroth 2" end
    hero = Place("demo/hero.prefab", "Hero")
    if hero then
        UpdateBeat:Add(Animate)
        WindowDemo.Start(hero)
    end
    AssetsDemo.Start()
    print("Game.OnInitOK: the demo is on screen")
end
