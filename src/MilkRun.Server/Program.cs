using MilkRun.Server;

try
{
    if (ServerCommands.Names(args))
        return await ServerCommands.RunAsync(args, Console.Out);
    var app = ServerApp.Build(args);
    await ServerApp.PrepareAsync(app);
    await app.RunAsync();
    return 0;
}
catch (ServerStartException e)
{
    Console.Error.WriteLine("MilkRun.Server: " + e.Message);
    return 1;
}
