namespace MilkRun.Server.Storage;

/// <summary>
/// A new account, or the name of the player already holding the name asked for: the same name by its key
/// (<paramref name="sameName"/>) or one that looks like it by its skeleton.
/// </summary>
public sealed record SignUpOutcome(Player? player, string? heldBy, bool sameName);
