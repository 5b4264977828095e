using MilkRun.Server;
using MilkRun.Server.SharedLevels;

// "hide level|player ID" acts on the database the server would use and leaves; anything else starts the server.
bool hide = HideCommand.Matches(args);
var app = ServerApp.Build(hide ? args.Skip(3).Prepend("--Logging:LogLevel:Default=Warning").ToArray() : args);
await ServerApp.PrepareAsync(app);
if (hide)
    return await HideCommand.RunAsync(app, args, Console.Out);
await app.RunAsync();
return 0;
