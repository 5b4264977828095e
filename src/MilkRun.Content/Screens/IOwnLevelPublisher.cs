namespace MilkRun.Content.Screens;

/// <summary>Publishes one of the player's own levels from the page of them; the host registers it with the engine's services.</summary>
public interface IOwnLevelPublisher
{
    /// <summary>
    /// Publishes the level in <paramref name="file"/>, or says why it can't; <paramref name="say"/> gets each line
    /// to show (the news that it is on its way, then the server's answer), on the frame thread.
    /// </summary>
    void Publish(string file, Action<string> say);
}
