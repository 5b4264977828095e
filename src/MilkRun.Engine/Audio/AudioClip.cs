namespace MilkRun.Engine.Audio;

/// <summary>A sound by name; the desktop mixer holds the samples. Length is known for synthesised clips.</summary>
public sealed record AudioClip(string name, float lengthSeconds = 0f)
{
    public override string ToString() => name;
}
