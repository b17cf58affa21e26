-- The framework's game-phase module ("qrx.main"). The launcher runs it and calls main; the game folders
-- build on it.
function main()
    print("qrx.main: game phase")
end
