namespace MilkRun.Server.Verification;

/// <summary>What replaying a submitted run showed: a proved time in hundredths, or the reason it is refused.</summary>
public sealed record RunVerdict(bool accepted, long centiseconds, string reason)
{
    public static RunVerdict Accept(long centiseconds) => new(true, centiseconds, "");

    public static RunVerdict Refuse(string reason) => new(false, 0, reason);
}
