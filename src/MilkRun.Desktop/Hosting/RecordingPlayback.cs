using MilkRun.Content.Recordings;
using MilkRun.Engine;

namespace MilkRun.Desktop.Hosting;

/// <summary>The program's --play-recording: reads the file and checks it belongs to a level of this game before the window opens.</summary>
public static class RecordingPlayback
{
    /// <summary>The recording, or null after saying on the console why it cannot be played.</summary>
    public static RunRecording? Read(string path, string? contentRoot, SceneRegistry scenes)
    {
        // Only a regular file of a recording's size is opened: a named pipe would hang the start.
        var file = Game.Files.GameFile.Read(path, RecordingCodec.MAX_FILE_BYTES);
        if (file.Outcome != Game.Files.ReadOutcome.Read)
            return Fail($"cannot read the recording \"{path}\": "
                + (file.Outcome == Game.Files.ReadOutcome.Missing ? "there is no such file." : file.Reason + "."));
        RunRecording recording;
        try
        {
            recording = RecordingCodec.Decode(file.Bytes);
        }
        catch (RecordingFormatException e)
        {
            return Fail($"\"{path}\" cannot be played: {e.Reason}.");
        }
        var level = contentRoot is null ? null : RecordingVerifier.LevelsIn(contentRoot)(recording.SceneName);
        if (level is null || !scenes.Contains(recording.SceneName))
            return Fail($"\"{path}\" is a run of \"{recording.SceneName}\", and there is no level of that name here.");
        if (!recording.LevelHash.AsSpan().SequenceEqual(level.ContentHash))
            return Fail($"\"{path}\" was recorded on another version of \"{recording.SceneName}\"; it would not play the same.");
        if (recording.Implausible() is { } why)
            return Fail($"\"{path}\" cannot be played: {why}.");
        return recording;
    }

    private static RunRecording? Fail(string message)
    {
        Console.Error.WriteLine("MilkRun.Desktop: " + message);
        return null;
    }
}
