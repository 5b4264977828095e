/*
 * Builds the server, migrates its database, and only then serves requests.
 */
using MilkRun.Server;

var app = ServerApp.Build(args);
await ServerApp.PrepareAsync(app);
await app.RunAsync();
