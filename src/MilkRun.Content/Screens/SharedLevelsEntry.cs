namespace MilkRun.Content.Screens;

/// <summary>Where the level select reaches the levels players share: a scene the desktop fills with their screen.</summary>
public static class SharedLevelsEntry
{
    public const string SCENE_NAME = "SharedLevels";

    public const string BUTTON_LABEL = "Shared levels";
}
