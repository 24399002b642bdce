// Passes the command-line arguments to the server host, whose result becomes the exit code.
return await Velmora.Server.Hosting.ServerHost.RunAsync(args);
