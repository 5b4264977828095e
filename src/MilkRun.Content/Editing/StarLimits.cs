namespace MilkRun.Content.Editing;

/// <summary>
/// The rule the shipped levels' stars follow, from the fastest win f: three stars at f × 1.25 + 1 s, two at
/// f × 1.8 + 3 s and one at f × 3 + 10 s; the first rounded up to a whole second, the other two up to 5 s.
/// </summary>
public static class StarLimits
{
    public static (float star1, float star2, float star3) Propose(float fastestSeconds)
    {
        float three = MathF.Ceiling(fastestSeconds * 1.25f + 1f);
        float two = MathF.Ceiling((fastestSeconds * 1.8f + 3f) / 5f) * 5f;
        float one = MathF.Ceiling((fastestSeconds * 3f + 10f) / 5f) * 5f;
        return (one, two, three);
    }
}
