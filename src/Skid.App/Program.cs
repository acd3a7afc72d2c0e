// Entry point of the game; the options of the running modes are parsed by the app host.
return Skid.App.AppMain.Run(args);
