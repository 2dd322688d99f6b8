-- The arena on screen: every snake drawn as sprites along the path its head has travelled, food, the walls, a
-- mascot in the middle, and the camera on our own head. Server updates come 20 times a second; between them each
-- head glides from where it was shown to where the server put it, so other players move smoothly.
local Field = {}

local K = Brisendal.KorvaleBehaviour
local Snake = Brisendal.Snake

local Spacing = 0.25          -- world units between body parts, as on the server
local Glide = 1 / 20          -- seconds a head takes to reach its new server position
local Colors = {
    Color.New(0.95, 0.45, 0.35, 1), Color.New(0.4, 0.8, 0.45, 1), Color.New(0.35, 0.6, 0.95, 1),
    Color.New(0.95, 0.8, 0.3, 1), Color.New(0.8, 0.45, 0.9, 1), Color.New(0.3, 0.85, 0.85, 1),
    Color.New(0.95, 0.6, 0.75, 1), Color.New(0.7, 0.7, 0.7, 1),
}

local root                    -- parent of everything this module makes
local snakes = {}             -- id -> snake view
local food = {}               -- id -> sprite object
local spare = {}              -- body parts of snakes that are gone, for reuse
local ourId
local names = {}              -- id -> { name, color }

local function NewPart(image, order)
    local part = image == "arena/body.png" and table.remove(spare)
    if part then
        part:SetActive(true)
    else
        part = K.CreateSprite(image)
        K.setParent(part, root)
    end
    part:GetComponent("SpriteRenderer").sortingOrder = order
    return part
end

local function ColorOf(id)
    local info = names[id]
    return Colors[((info and info.color) or id) % #Colors + 1]
end

local function NewSnake(id)
    local head = K.CreateSprite("arena/head.png")
    head.name = "Head" .. id
    K.setParent(head, root)
    local view = { id = id, head = head, label = nil, parts = {}, trail = {}, shown = nil, from = nil, to = nil, t = 0, length = 12 }
    local renderer = head:GetComponent("SpriteRenderer")
    renderer.sortingOrder = 10
    renderer.color = ColorOf(id)
    -- The name floats above the head without turning with it, so it is a sibling the step moves along.
    local label = K.CreateTextMeshOnParentGameObject(root, Field.NameOf(id))
    label.name = "Name" .. id
    K.setObjectLocalScale(label, 0.1, 0.1, 1)
    view.label = label
    snakes[id] = view
    return view
end

local function RemoveSnake(view)
    for _, part in ipairs(view.parts) do
        part:SetActive(false)
        spare[#spare + 1] = part
    end
    Object.Destroy(view.head)
    Object.Destroy(view.label)
    snakes[view.id] = nil
end

-- Lays the body parts along the trail behind the head, `Spacing` apart, with the path helper of the host.
local function LayBody(view)
    local trail = view.trail
    local points = { { x = view.shown.x, y = view.shown.y } }
    for i = #trail, 1, -1 do points[#points + 1] = trail[i] end
    -- The helper pairs entries 0..n-1, so the list starts at key 0 to give a segment for every step.
    local keyed = {}
    for i, p in ipairs(points) do keyed[i - 1] = p end
    keyed[#points] = points[#points]
    local wanted, placed, carry = view.length, 0, 0
    local lines = Snake.changePointListToLineList(keyed)
    for _, line in ipairs(lines) do
        if placed >= wanted then break end
        if line.length > 0 then
            local samples = Snake.getViewListByLineKind1(line, carry, Spacing)
            carry = samples.last
            for _, p in ipairs(samples.points) do
                if placed >= wanted then break end
                placed = placed + 1
                local part = view.parts[placed]
                if not part then
                    part = NewPart("arena/body.png", 5)
                    part:GetComponent("SpriteRenderer").color = ColorOf(view.id)
                    view.parts[placed] = part
                end
                K.setObjectPos(part, p.x, p.y, 0)
            end
        end
    end
    for i = #view.parts, placed + 1, -1 do
        local part = table.remove(view.parts, i)
        part:SetActive(false)
        spare[#spare + 1] = part
    end
end

-- A snake that has reached its server position stays as laid until the next update moves it.
local function Step(dt)
    for _, view in pairs(snakes) do
        if view.to and not view.settled then
            view.t = math.min(view.t + dt, Glide)
            view.settled = view.t >= Glide
            local k = view.t / Glide
            local x = view.from.x + (view.to.x - view.from.x) * k
            local y = view.from.y + (view.to.y - view.from.y) * k
            view.shown = { x = x, y = y }
            local last = view.trail[#view.trail]
            if not last or Snake.twoPointLength(last.x, last.y, x, y) >= Spacing then
                view.trail[#view.trail + 1] = { x = x, y = y }
                -- keep a little more path than the body needs
                while #view.trail > view.length + 4 do table.remove(view.trail, 1) end
            end
            K.setObjectPos(view.head, x, y, 0)
            K.setRotation(view.head, 0, 0, view.angle * 180 / math.pi)
            K.setObjectPos(view.label, x, y + 0.45, 0)
            LayBody(view)
            if view.id == ourId then
                Camera.main.transform.position = Vector3.New(x, y, -10)
            end
        end
    end
end

local function Border(size)
    local gold = Color.New(1, 0.85, 0.3, 1)
    local dim = Color.New(0.16, 0.19, 0.27, 1)
    for i = 0, size, 4 do
        local edge = (i == 0 or i == size)
        local c, w = edge and gold or dim, edge and 0.12 or 0.03
        K.setParent(K.newLineObject(i, 0, 1, i, size, 1, w, c), root)
        K.setParent(K.newLineObject(0, i, 1, size, i, 1, w, c), root)
    end
end

-- Builds the arena for a round on a square field of `size` units; `id` is our own snake.
function Field.Open(size, id)
    Field.Close()
    ourId = id
    root = GameObject.New("Arena")
    Camera.main.backgroundColor = Color.New(0.07, 0.08, 0.12, 1)
    Border(size)
    local mascot = K.CreatePerfabOnlyResources("arena/Mascot.prefab")
    mascot.name = "Mascot"
    K.setParent(mascot, root)
    K.setObjectPos(mascot, size / 2, size / 2 - 0.5, 2)
    K.SetGameObjectSpineSkeleton(mascot, "arena/dancer.asset", "idle", true, 1)
    Field.mascot = mascot
    UpdateBeat:Add(Step)
end

function Field.Close()
    if not root then return end
    UpdateBeat:Remove(Step)
    for _, view in pairs(snakes) do RemoveSnake(view) end
    spare = {}
    food = {}
    Object.Destroy(root)
    root = nil
end

-- The mascot waves once, then goes back to its idle loop.
function Field.Cheer()
    if Field.mascot and not IsNull(Field.mascot) then
        K.SetSpineSkeletonAnimationWithEndingAnimation(Field.mascot, "wave", "idle", true)
    end
end

function Field.Name(id, name, color) names[id] = { name = name, color = color } end

function Field.NameOf(id) return names[id] and names[id].name or ("#" .. id) end

-- A World message: the snakes in view this tick. Snakes no longer in it left our view.
function Field.World(list)
    local seen = {}
    for _, s in ipairs(list) do
        seen[s.id] = true
        local view = snakes[s.id] or NewSnake(s.id)
        local target = { x = s.x, y = s.y }
        view.from = view.shown or target
        view.shown = view.from
        view.to = target
        view.t = 0
        view.settled = false
        view.angle = s.angle
        view.length = s.length
        view.score = s.score
    end
    for id, view in pairs(snakes) do
        if not seen[id] then RemoveSnake(view) end
    end
end

function Field.Food(added, removed)
    for _, f in ipairs(added) do
        if not food[f.id] then
            local dot = NewPart("arena/food.png", 1)
            dot:GetComponent("SpriteRenderer").color = Colors[f.id % #Colors + 1]
            K.setObjectPos(dot, f.x, f.y, 0)
            food[f.id] = dot
        end
    end
    for _, f in ipairs(removed) do
        local dot = food[f.id]
        if dot then
            Object.Destroy(dot)
            food[f.id] = nil
        end
    end
end

function Field.Forget(id)
    local view = snakes[id]
    if view then RemoveSnake(view) end
end

-- Our snake as shown, or nil.
function Field.Us() return snakes[ourId] end

-- The snakes on screen now (id -> view), for the tests and the score line.
function Field.Snakes() return snakes end

return Field
