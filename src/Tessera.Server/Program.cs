// Passes the command-line arguments to GameServerHost and returns its result as the process exit
// code.
return await Tessera.Server.GameServerHost.RunAsync(args);
