function love.conf(t)
    t.window.width, t.window.height = 1280, 720
    t.window.vsync = 0
    t.window.title = "sprites"
    t.modules.joystick, t.modules.physics, t.modules.audio, t.modules.sound = false, false, false, false
end
