-- No window and only the modules the calls need, so the run measures calls and nothing else.
function love.conf(t)
    t.window = false
    for _, m in ipairs { "audio", "sound", "joystick", "keyboard", "touch", "video", "font", "image", "system", "thread" } do
        t.modules[m] = false
    end
end
