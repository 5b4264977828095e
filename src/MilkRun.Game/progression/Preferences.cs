namespace MilkRun.Game.Progression;

/// <summary>The saved sound switches.</summary>
[Serializable]
public class Preferences
{
    public bool musicOn = true;
    public bool effectsOn = true;
}
