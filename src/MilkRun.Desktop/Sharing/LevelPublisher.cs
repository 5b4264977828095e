using System.Text;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Desktop.Online;
using MilkRun.Game.Files;

namespace MilkRun.Desktop.Sharing;

/// <summary>
/// Publishes a level from the editor: its text as the file, a title, and the player's own win of exactly that
/// text (the last play-test, kept as a practice recording). The server proves the win again and searches the
/// level; the answer comes back on the frame thread as one line for the editor to show.
/// </summary>
public sealed class LevelPublisher(Engine.Engine engine, RecordingSession recordings, Uri? server, Func<ServerAccount?> account)
{
    /// <summary>Shown while the server works on a level sent.</summary>
    public const string SENDING = "Publishing: the server proves your win and searches the level...";

    /// <summary>The largest practice recording read back.</summary>
    private const long MAX_RECORDING_BYTES = 1 << 20;

    /// <summary>Why the level can't be sent now (no server, nobody signed in, no win of it), or null when it can.</summary>
    public string? WhyNot(LevelFile? level, string text, out byte[] file, out byte[] clear)
    {
        file = Encoding.UTF8.GetBytes(text);
        clear = [];
        return WhyNotSignedIn() ?? WhyNotWon(level, file, out clear);
    }

    /// <summary>Why nothing can be published now (no server, nobody signed in), or null.</summary>
    public string? WhyNotSignedIn()
    {
        if (server is null)
            return "Publishing needs the leaderboard server (--server URL).";
        if (account() is null)
            return "Sign in to the leaderboard server first (--player NAME, or Sign in on the intro screen).";
        return null;
    }

    /// <summary>
    /// Why these bytes of the level can't be published: it has mistakes, or the player's last play-test of it is no
    /// win of exactly these bytes; null when it can, with the win in <paramref name="clear"/>.
    /// </summary>
    public string? WhyNotWon(LevelFile? level, byte[] file, out byte[] clear)
    {
        clear = [];
        if (level is null)
            return "The level has mistakes: it can't be published until it reads.";
        if (!System.Security.Cryptography.SHA256.HashData(file).AsSpan().SequenceEqual(level.ContentHash))
            return "The level's text is not what was play-tested; play it again (F5).";
        var read = GameFile.Read(recordings.Store.PracticePath(level.SceneName), MAX_RECORDING_BYTES);
        if (read.Outcome != ReadOutcome.Read)
            return "Win a play-test (F5) of the level as it stands first: only a level you have won is published.";
        try
        {
            var won = RecordingCodec.Decode(read.Bytes!);
            if (!won.LevelHash.AsSpan().SequenceEqual(level.ContentHash) || won.Outcome != RunOutcome.Won)
                return "Your last play-test is not a win of the level as it stands: win it (F5), then publish.";
        }
        catch (RecordingFormatException e)
        {
            return "The last play-test's recording can't be read (" + e.Reason + "); win it again (F5).";
        }
        clear = read.Bytes!;
        return null;
    }

    /// <summary>Sends the level; <paramref name="done"/> gets the line to show, on the frame thread.</summary>
    public void Publish(string title, byte[] file, byte[] clear, Action<string> done)
    {
        if (server is null || account() is not { } signedIn)
        {
            done("Sign in to the leaderboard server first.");
            return;
        }
        _ = Task.Run(async () =>
        {
            string line;
            try
            {
                using var client = new SharedLevelsClient(server);
                var outcome = await client.PublishAsync(signedIn.token, title, file, clear);
                line = outcome switch
                {
                    { level: { } level, alreadyPublished: false } => $"Published \"{level.title}\" as {level.shortId}: {level.verdict}.",
                    { level: { } level } => $"This very file is published already, as \"{level.title}\" by {level.creator} ({level.shortId}).",
                    _ => "Not published: " + outcome.refusal + (outcome.errors.Count > 0 ? " " + outcome.errors[0] : ""),
                };
            }
            catch (ServerUnreachableException e)
            {
                line = "Not published: " + e.Message;
            }
            engine.Log.Info("Publishing: " + line);
            engine.Post(() => done(line));
        });
    }
}
