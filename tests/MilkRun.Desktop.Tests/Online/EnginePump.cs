namespace MilkRun.Desktop.Tests.Online;

/// <summary>Runs a headless engine's frames while a network answer is on its way, until it came or time is up.</summary>
public static class EnginePump
{
    public static async Task Until(Engine.Engine engine, Func<bool> done, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            engine.Tick(1 / 60f);
            await Task.Delay(5);
        }
        engine.Tick(1 / 60f);
    }
}
