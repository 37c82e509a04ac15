// Passes the arguments to HostProgram.Run, whose result becomes the exit code.
return Caravana.Desktop.Hosting.HostProgram.Run(args);
