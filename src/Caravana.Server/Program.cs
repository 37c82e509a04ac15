// The game's web server. See CaravanaServer for its settings.
await Caravana.Server.CaravanaServer.RunAsync(args);
