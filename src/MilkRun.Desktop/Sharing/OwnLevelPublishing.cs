using MilkRun.Content.Levels;
using MilkRun.Content.Screens;
using MilkRun.Game.Files;

namespace MilkRun.Desktop.Sharing;

/// <summary>
/// Publish on My levels: the level's file as it is on disk, titled by the level's name, with the player's last
/// win of exactly that file, through the editor's own checks and messages. Without a server or a sign-in it says
/// so on the page; a level not won as it stands opens in the editor, which says what to do there.
/// </summary>
public sealed class OwnLevelPublishing(LevelPublisher publisher, Action<string, string> openInEditor) : IOwnLevelPublisher
{
    /// <summary>Said to a second press while the server still works on the first.</summary>
    public const string STILL_SENDING = "Still publishing: wait for the server's answer.";

    private bool _sending;

    public void Publish(string file, Action<string> say)
    {
        if (_sending)
        {
            say(STILL_SENDING);
            return;
        }
        if (publisher.WhyNotSignedIn() is { } why)
        {
            say(why);
            return;
        }
        var read = GameFile.Read(file, LevelReader.MAX_FILE_BYTES);
        if (read.Outcome != ReadOutcome.Read)
        {
            say(read.Outcome == ReadOutcome.Missing
                ? $"{Path.GetFileName(file)} is no longer among your levels."
                : $"{Path.GetFileName(file)} can't be read now: {read.Reason}.");
            return;
        }
        LevelFile? level;
        try
        {
            // Read again as a level: a file changed between the two reads fails the check of its bytes below.
            level = LevelReader.ReadFile(file);
        }
        catch (LevelFileException)
        {
            level = null;
        }
        if (publisher.WhyNotWon(level, read.Bytes!, out var clear) is { } notWon)
        {
            openInEditor(file, notWon);
            return;
        }
        say(LevelPublisher.SENDING);
        _sending = true;
        publisher.Publish(level!.SceneName, read.Bytes!, clear, line =>
        {
            _sending = false;
            say(line);
        });
    }
}
