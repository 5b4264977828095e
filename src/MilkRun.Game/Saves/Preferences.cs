/// <summary>The saved sound switches.</summary>
/// <remarks>Outside any namespace, like <see cref="LevelData"/>, so its class is named plainly in the files.</remarks>
[Serializable]
public class Preferences
{
    public bool musicOn = true;
    public bool effectsOn = true;
}
