namespace MilkRun.Game.World;

/// <summary>
/// The running level timer's texts: whole seconds in decimal digits. The first <see cref="Count"/> are made once,
/// so a running timer shows a new second without making a new string.
/// </summary>
public static class TimerLabels
{
    /// <summary>Seconds with a ready text: 0 to 9,999 (more than two and a half hours of play).</summary>
    public const int Count = 10_000;

    private static readonly string[] Texts = Make();

    /// <summary>The text of a whole number of seconds.</summary>
    public static string Of(int seconds) => (uint)seconds < Count ? Texts[seconds] : seconds.ToString();

    private static string[] Make()
    {
        var texts = new string[Count];
        for (int i = 0; i < Count; i++)
            texts[i] = i.ToString();
        return texts;
    }
}
