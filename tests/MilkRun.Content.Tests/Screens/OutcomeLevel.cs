using MilkRun.Content.Tests.Levels;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Platform;
using MilkRun.Game.World;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// The "Outcomes" test level (number 4, star limits 30, 20 and 10) with its real screens, a scripted
/// game-services client and the repository's deployment identifiers, started and ready to be won or lost.
/// </summary>
public sealed class OutcomeLevel : IDisposable
{
    private static readonly Lazy<bool> Deployment = new(() =>
    {
        GPGSIds.Use(DeploymentSettings.LoadFromContent(RepositoryContent.Root));
        return true;
    });

    public OutcomeLevel(bool signedIn = false, float? milk = null, float frameSeconds = 0.05f)
    {
        _ = Deployment.Value;
        level = new LevelHost("Outcomes", frameSeconds);
        client = ScriptedGameServicesClient.RegisterOn(level.host.Engine, signedIn);
        if (milk is { } m)
            SetStoredMilk(m);
        level.host.Step();
    }

    public readonly LevelHost level;
    public readonly ScriptedGameServicesClient client;

    public Scene Scene => level.Scene;
    public WorldController World => level.World;
    public List<string> Log => level.Log;
    public SceneObject Object(string name) => Scene.Find(name)!;
    public bool Shown(string name) => Object(name).activeInHierarchy;
    public string Text(string name) => Object(name).GetComponent<UIText>()!.text;
    public T Button<T>(string name) where T : class => Object(name).GetComponent<T>()!;
    public EndGamePopup Popup => Object("EndGamePopup").GetComponent<EndGamePopup>()!;

    /// <summary>Writes the milk balance to the save files, as an earlier screen would have.</summary>
    public static void SetStoredMilk(float milk)
    {
        SaveData.Load();
        SaveData.milkData!.CurrentMilk = milk;
        SaveData.Save();
    }

    /// <summary>Stores a best time for a level, as an earlier play would have.</summary>
    public static void SetStoredRecord(int level, float bestTime, string name = "Earlier")
    {
        SaveData.Load();
        SaveData.levels[level] = new LevelData { LevelName = name, BestTime = bestTime };
        SaveData.Save();
    }

    /// <summary>Wins the level at a given time, as the exit's contact does.</summary>
    public void Win(float seconds)
    {
        World.timer = seconds;
        World.ProcessWinGame();
    }

    /// <summary>A finger taps a screen button's centre: down in one frame, up in the next.</summary>
    public void Tap(string buttonName)
    {
        var p = Object(buttonName).transform.position;
        level.host.Touch(7, TouchPhase.Began, p.X, p.Y);
        level.host.Step();
        level.host.Touch(7, TouchPhase.Ended, p.X, p.Y);
        level.host.Step();
    }

    public void Dispose() => level.Dispose();
}
