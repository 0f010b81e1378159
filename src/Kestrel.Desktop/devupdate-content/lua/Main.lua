-- The entry script: the script manager runs it, then calls Main. The game proper starts in Game.OnInitOK.
function Main()
    Kestrel.Util.Log("Main: scripts loaded")
end
