Console.Error.WriteLine("Skid.Server: the realtime server is being assembled; see README.");
return 1;
