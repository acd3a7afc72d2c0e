// Entry point of the game; AppMain parses the running-mode options.
return Skid.App.AppMain.Run(args);
