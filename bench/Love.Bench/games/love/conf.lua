-- LÖVE with its default modules (audio and joysticks included), as the host also opens sound and input.
function love.conf(t)
    t.window.width, t.window.height = 1280, 720
    t.window.vsync = 0
    t.window.title = "sprites"
end
