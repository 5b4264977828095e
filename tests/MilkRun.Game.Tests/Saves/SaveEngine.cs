/*
 * Builds the save folder first, because the engine options take their clock, log and path from it,
 * so a test that changes Clock or reads Log works on the very objects handed to the engine.
 */
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Game.Tests.Saves;

/// <summary>A headless engine sharing a fresh save folder's data folder, log and clock; frames last 0.05 s.</summary>
internal sealed class SaveEngine : IDisposable
{
    public SaveEngine(int screenWidth = 1280, int screenHeight = 720)
    {
        Folder = new SaveFolder();
        Host = new HeadlessHost(new EngineOptions
        {
            Clock = Folder.Clock,
            DataFolder = new DataFolder(Folder.Path),
            Log = Folder.Log,
            RandomSeed = 1,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        }, frameSeconds: 0.05f);
    }

    public SaveFolder Folder { get; }
    public HeadlessHost Host { get; }
    public Engine.Engine Engine => Host.Engine;
    public ManualClock Clock => Folder.Clock;
    public Log Log => Folder.Log;

    public List<string> Texts(LogLevel level) => Log.TextsAt(level).ToList();

    /// <summary>
    /// A missing milk file gives a time in the year 1601 instead of an exception, so an odd value
    /// here can mean that nothing was saved.
    /// </summary>
    public DateTime MilkFileTime() => File.GetLastWriteTimeUtc(Folder.Milk);

    public void Dispose() => Folder.Dispose();
}
