namespace MilkRun.Engine;

/// <summary>What a host gives the engine when it creates one.</summary>
public sealed class EngineOptions
{
    public SceneRegistry Scenes { get; init; } = new();
    public IClock Clock { get; init; } = SystemClock.Instance;
    public int? RandomSeed { get; init; }
    public DataFolder DataFolder { get; init; } = new();
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public Log? Log { get; init; }
}
