// The game's entry point; GameMain reads the command line and runs the game.
return GameMain.Run(args);
