-- The window part of the demo: a joystick (bottom left) that drives a sprite of the scene, and a page view of
-- three pages (bottom right) that snaps to the page it is swiped to. Both are object templates of the built-in
-- resources ("demo/Joystick", "demo/PageView").
WindowDemo = {}

local K = Brisendal.KorvaleBehaviour

-- World units per second with the knob at the base's edge.
local Speed = 3

-- Builds both widgets on the canvas and lets the joystick move `sprite`, a scene object.
function WindowDemo.Start(sprite)
    local canvas = GameObject.Find("Canvas")
    local joystick = K.CreatePerfabOnlyResources("demo/Joystick")
    joystick.name = "Joystick"
    K.setParent(joystick, canvas)
    local pages = K.CreatePerfabOnlyResources("demo/PageView")
    pages.name = "Pages"
    K.setParent(pages, canvas)

    -- The joystick's travel is an offset on top of wherever the sprite is put otherwise (an animation may
    -- place it anew every frame); a sprite nobody else moves just travels.
    local move = Vector3.zero
    local offset = { x = 0, y = 0 }
    local base, placed
    joystick:GetComponent("Joy").onMove = function(v) move = v end
    sprite:AddComponent("KorvaleBehaviour").noFixUpdateFuc = function()
        local step = math.min(move.z, 1) * Speed * Time.deltaTime
        offset.x = offset.x + move.x * step
        offset.y = offset.y + move.y * step
        local p = K.getObjectPos(sprite)
        if not (placed and p.x == placed.x and p.y == placed.y and p.z == placed.z) then base = p end
        K.setObjectPos(sprite, base.x + offset.x, base.y + offset.y, base.z)
        placed = K.getObjectPos(sprite)
    end

    pages:GetComponent("PageView").pageChange = function(index) print("WindowDemo: page " .. (index + 1)) end
end
