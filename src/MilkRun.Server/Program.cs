/*
 * Runs an operator command or the server, as the arguments say, and gives the exit code: 0 after a
 * normal stop, 1 for a failed start, 2 for a malformed hide command.
 */
using MilkRun.Server;
using MilkRun.Server.SharedLevels;

try
{
    // Operator commands act on the database the server would use and leave; anything else starts the server.
    if (ServerCommands.Names(args))
        return await ServerCommands.RunAsync(args, Console.Out);
    if (HideCommand.Matches(args))
    {
        if (!HideCommand.IsWellFormed(args))
        {
            Console.Error.WriteLine(HideCommand.USAGE);
            return 2;
        }
        // Arguments from the fourth on are settings; coming after the logging default, they
        // override it.
        var settings = args.Length > 3 ? args[3..] : [];
        var operatorApp = ServerApp.Build(["--Logging:LogLevel:Default=Warning", .. settings]);
        await ServerApp.PrepareAsync(operatorApp);
        return await HideCommand.RunAsync(operatorApp, args, Console.Out);
    }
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
