namespace MilkRun.Server.Storage;

/// <summary>The orders the list of shared levels comes in; each is newest first among equals.</summary>
public enum SharedLevelOrder
{
    Newest,
    MostPlayed,
    BestRated,
}
