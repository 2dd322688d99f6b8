-- Entry of Brisendal Arena. The host runs this file, then calls Main, then runs Logic/Game and Logic/Network
-- and calls Game.OnInitOK, which opens the login panel.

function Main()
    print("Main: Brisendal Arena starts")
end
