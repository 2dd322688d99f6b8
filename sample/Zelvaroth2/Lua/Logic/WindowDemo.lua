-- The window part of the demo: a joystick (bottom left) that drives a sprite of the scene, and a page view of
-- three pages (top right) that snaps to the page it is swiped to. Both are object templates of the built-in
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

    local move = Vector3.zero
    joystick:GetComponent("Joy").onMove = function(v) move = v end
    sprite:AddComponent("KorvaleBehaviour").noFixUpdateFuc = function()
        local step = math.min(move.z, 1) * Speed * Time.deltaTime
        local p = K.getObjectPos(sprite)
        K.setObjectPos(sprite, p.x + move.x * step, p.y + move.y * step, p.z)
    end

    pages:GetComponent("PageView").pageChange = function(index) print("WindowDemo: page " .. (index + 1)) end
end
