using MilkRun.Content.Recordings;
using MilkRun.Engine;

namespace MilkRun.Desktop.Hosting;

/// <summary>The program's --play-recording: reads the file and checks it belongs to a level of this game before the window opens.</summary>
public static class RecordingPlayback
{
    /// <summary>The recording, or null after saying on the console why it cannot be played.</summary>
    public static RunRecording? Read(string path, string? contentRoot, SceneRegistry scenes)
    {
        RunRecording recording;
        try
        {
            recording = RecordingCodec.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot read the recording \"{path}\": {e.Message}");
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
