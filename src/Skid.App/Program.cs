// Entry point of the game: log to standard error and the log file, then let AppMain parse the options.
Skid.Engine.Log.AddStandardSinks();
return Skid.App.AppMain.Run(args);
