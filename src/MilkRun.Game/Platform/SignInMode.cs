namespace MilkRun.Game.Platform;

/// <summary>How a sign-in is attempted.</summary>
public enum SignInMode
{
    /// <summary>With what the client remembers, showing nothing.</summary>
    Silent,

    /// <summary>The client may show its own sign-in screens.</summary>
    Interactive,
}
