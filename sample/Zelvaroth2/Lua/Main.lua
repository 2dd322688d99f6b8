-- Entry of the demo game. The host runs this file, then calls Main, then runs Logic/Game and
-- Logic/Network and calls Game.OnInitOK.

function Main()
    print("Main: the demo game starts")
end
