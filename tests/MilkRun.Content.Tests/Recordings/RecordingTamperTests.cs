using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Content.Tests.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>A recording changed after the play is not taken: each way of changing it meets its own reason.</summary>
[Collection("SaveData")]
public class RecordingTamperTests
{
    private const string Scene = "Level3";

    private static RunRecording Played() => ShippedRecordings.Of(Scene, "steady").recording;

    private static RecordingVerdict Verify(RunRecording r) => RecordingVerifier.Verify(RecordingCodec.Encode(r), ShippedRecordings.Lookup);

    private static RunRecording With(RunRecording r, float[]? frames = null, IReadOnlyList<RecordedEvent>? events = null,
        float? levelSeconds = null, byte[]? hash = null, string? gameVersion = null, int? seed = null) => new()
    {
        GameVersion = gameVersion ?? r.GameVersion, LevelHash = hash ?? r.LevelHash, SceneName = r.SceneName,
        Seed = seed ?? r.Seed, FrameSeconds = frames ?? r.FrameSeconds, Events = events ?? r.Events,
        Outcome = r.Outcome, LevelSeconds = levelSeconds ?? r.LevelSeconds,
    };

    [Fact]
    public void The_untouched_recording_verifies()
    {
        using var saves = new QuietSaves();
        var verdict = Verify(Played());
        Assert.True(verdict.IsProvedWin, verdict.Describe());
        Assert.Contains("matches the claimed time", verdict.Describe());
    }

    [Fact]
    public void A_move_one_frame_earlier_than_the_controls_took_it_is_refused()
    {
        using var saves = new QuietSaves();
        var level = ShippedRecordings.Level("Level1");
        var sim = new LevelSimulation(level, LevelSimulation.FRAME_SECONDS, 3);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, 3);
        recorder.Attach(sim.Engine.ActiveScene);
        new EagerMoves(level.Solution.Select(s => s.Move!).ToList()).Attach(sim.Engine.ActiveScene);
        while (sim.Outcome == LevelOutcome.Playing && sim.Frames < 5000)
            sim.Step();
        var r = recorder.Finish();
        Assert.True(Verify(r).IsProvedWin, Verify(r).Describe());

        // The fifth move came the first frame the baby was ready for it.
        var events = r.Events.ToArray();
        events[4] = events[4] with { Frame = events[4].Frame - 1 };
        var verdict = Verify(With(r, events: events));

        Assert.False(verdict.Verified);
        Assert.Equal($"{events[4]} could not have come through the controls: the baby was not ready for another move", verdict.Refusal);
    }

    public static TheoryData<string, string> Tampering() => new()
    {
        { "a frame lasts longer", "does NOT match" },
        { "a frame lasts nothing", "frame 40 lasts 0 s, outside the engine's bounds" },
        { "a frame lasts over the engine's cap", "frame 40 lasts 0.5 s, outside the engine's bounds" },
        { "claimed 0.01 s faster", "does NOT match the claimed time" },
        { "claimed more than the frames add up to", "but its frames add up to" },
        { "another level's hash", "it was recorded on another version of the level" },
        { "another game version", "it was recorded by game version 0.0.1" },
        { "another seed", "" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_changed_recording_is_not_verified_and_says_why(string change, string reason)
    {
        using var saves = new QuietSaves();
        var r = Played();
        var frames = (float[])r.FrameSeconds.Clone();
        var tampered = change switch
        {
            "a frame lasts longer" => With(r, frames: Set(frames, 40, 1f / 30f)),
            "a frame lasts nothing" => With(r, frames: Set(frames, 40, 0f)),
            "a frame lasts over the engine's cap" => With(r, frames: Set(frames, 40, 0.5f)),
            "claimed 0.01 s faster" => With(r, levelSeconds: r.LevelSeconds - 0.01f),
            "claimed more than the frames add up to" => With(r, levelSeconds: (float)r.TotalSeconds() + 1),
            "another level's hash" => With(r, hash: ShippedRecordings.Level("Level4").ContentHash),
            "another game version" => With(r, gameVersion: "0.0.1"),
            _ => With(r, seed: r.Seed + 1),
        };

        var verdict = Verify(tampered);

        if (change == "another seed")
        {
            // Level 3's zombie draws nothing from the random source that moves it: the seed changes its looks only.
            Assert.True(verdict.Verified, verdict.Describe());
            return;
        }
        Assert.False(verdict.Verified, change);
        Assert.Contains(reason, verdict.Describe());
    }

    public static TheoryData<string, string> Damage() => new()
    {
        { "cut off", "its checksum does not match: the file is damaged or cut off" },
        { "cut to the header", "the file is cut off" },
        { "one bit flipped", "its checksum does not match: the file is damaged or cut off" },
        { "random bytes", "it is not a Milk Run recording (the file does not start with \"MRUN\")" },
        { "empty", "it is not a Milk Run recording (the file does not start with \"MRUN\")" },
        { "a later format version", "it is in recording format version 2; this game reads version 1" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_reason(string damage, string reason)
    {
        using var saves = new QuietSaves();
        var file = RecordingCodec.Encode(Played());
        byte[] bytes = damage switch
        {
            "cut off" => file[..^20],
            "cut to the header" => file[..7],
            "one bit flipped" => Flip(file, file.Length / 2),
            "random bytes" => RandomBytes(file.Length),
            "empty" => [],
            _ => Version(file, 2),
        };

        var verdict = RecordingVerifier.Verify(bytes, ShippedRecordings.Lookup);

        Assert.Equal(reason, verdict.Refusal);
        Assert.Equal("refused: " + reason, verdict.Describe());
    }

    [Fact]
    public void A_run_of_a_level_that_is_not_here_is_refused()
    {
        using var saves = new QuietSaves();
        var verdict = RecordingVerifier.Verify(RecordingCodec.Encode(Played()), _ => null);
        Assert.Equal("it is a run of \"Level3\", and there is no level of that name here", verdict.Refusal);
    }

    private static float[] Set(float[] frames, int i, float value)
    {
        frames[i] = value;
        return frames;
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Version(byte[] file, ushort version)
    {
        var copy = (byte[])file.Clone();
        copy[4] = (byte)version;
        copy[5] = (byte)(version >> 8);
        return copy;
    }
}
