/*
 * Damages two good recordings in many ways and checks that the verifier answers each one with a
 * refusal or a replayed outcome. MutateBytes edits the encoded file, while MutateFields changes
 * the decoded recording, which is then encoded afresh. The mutations run in parallel and share
 * only two counters and a queue of failures, which are judged once the loop is over.
 */
using System.Security.Cryptography;
using MilkRun.Content.Recordings;
using MilkRun.Content.Tests.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// Mutated recording files: every one gets a verdict or a refusal with a reason, never another error and never a
/// hang. Half the byte mutations get a fresh checksum, so the reader and the replay see them and not only the
/// checksum; structural ones change a field and are written properly, so they are replayed.
/// <c>MILKRUN_LONG_FUZZ=1</c> runs 100,000 mutations instead of 3,000.
/// </summary>
[Collection("SaveData")]
public class RecordingFuzzTests
{
    private static int Count => Environment.GetEnvironmentVariable("MILKRUN_LONG_FUZZ") == "1" ? 100_000 : 3_000;

    [Fact]
    public void Every_mutated_recording_gets_a_verdict_or_a_reason()
    {
        using var saves = new QuietSaves();
        var sources = new[] { ShippedRecordings.Of("Level3").recording, ShippedRecordings.Of("Level6", "late").recording };
        var files = sources.Select(RecordingCodec.Encode).ToArray();
        int count = Count, refused = 0, replayed = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            // Seeded by the index alone, so a mutation named in a failure can be made again
            // whatever thread it ran on.
            var random = new Random(i);
            int which = i % files.Length;
            // Eight of each ten mutations edit bytes and two edit fields. As the files alternate
            // with i, index 8 changes the fields of the first recording and index 9 those of the
            // second.
            byte[] bytes = i % 10 < 8 ? MutateBytes(files[which], random) : RecordingCodec.Encode(MutateFields(sources[which], random));
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                var verdict = RecordingVerifier.Verify(bytes, ShippedRecordings.Lookup, limit.Token);
                if (verdict.Refusal is { Length: > 0 })
                    Interlocked.Increment(ref refused);
                else if (verdict.Outcome is not null && verdict.LevelSeconds is not null)
                    Interlocked.Increment(ref replayed);
                else
                    failures.Enqueue($"mutation {i}: a verdict with neither an outcome nor a reason");
            }
            catch (Exception e)
            {
                // An exception that left the loop body would stop the other iterations; queued, it
                // is reported along with the rest.
                failures.Enqueue($"mutation {i}: {e.GetType().Name}: {e.Message}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
        // Each iteration adds to one counter or to the failures, and the failures are known to be
        // empty here, so the two counters must add up to the total.
        Assert.Equal(count, refused + replayed);
        // Most get no further than the checksum or the reader, but the fuzz must reach the replay too.
        Assert.True(replayed > count / 50, $"only {replayed} of {count} mutations were replayed");
    }

    private static byte[] MutateBytes(byte[] file, Random random)
    {
        var bytes = new List<byte>(file);
        int edits = 1 + random.Next(4);
        // A removal or a cut at index 0 can empty the list, and there is then no position left to
        // edit.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveAt(at); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        var result = bytes.ToArray();
        // The file ends in the leading bytes of a SHA-256 over all that comes before them.
        // Recomputing it over the edited content lets the damage past the checksum; a result too
        // short to hold more than a checksum is left as it is.
        if (random.Next(2) == 0 && result.Length > RecordingCodec.CHECKSUM_BYTES)
            SHA256.HashData(result.AsSpan(0, result.Length - RecordingCodec.CHECKSUM_BYTES)).AsSpan(0, RecordingCodec.CHECKSUM_BYTES)
                .CopyTo(result.AsSpan(result.Length - RecordingCodec.CHECKSUM_BYTES));
        return result;
    }

    private static RunRecording MutateFields(RunRecording r, Random random)
    {
        var events = r.Events.ToList();
        int steps = r.StepCount;
        float seconds = r.LevelSeconds;
        int seed = r.Seed;
        switch (random.Next(5))
        {
            // With no events to change, this case and the next fall through to the default, which
            // changes the time and the seed.
            case 0 when events.Count > 0:
                int i = random.Next(events.Count);
                // The clamp keeps the step inside the run: step 10 moved by -30 becomes 0. The
                // move may carry the event past its neighbours, so the list is sorted by step
                // again.
                events[i] = events[i] with { Step = Math.Clamp(events[i].Step + random.Next(-30, 31), 0, steps - 1) };
                events = events.OrderBy(e => e.Step).ToList();
                break;
            case 1 when events.Count > 0:
                int k = random.Next(events.Count);
                events[k] = events[k] with { Command = (RecordedCommand)(1 + random.Next(6)) };
                break;
            case 2:
                events.Add(new RecordedEvent(random.Next(steps), (RecordedCommand)(1 + random.Next(6))));
                events = events.OrderBy(e => e.Step).ToList();
                break;
            case 3:
                // The upper bound is exclusive, so the new length runs from 1 to one step more
                // than was played. Events at or past the new end are dropped.
                steps = random.Next(1, steps + 2);
                events.RemoveAll(e => e.Step >= steps);
                break;
            default:
                // Adding to the bits moves the time by up to three neighbouring floats either way,
                // the smallest false claims there are; an offset of 0 leaves it as it was.
                seconds = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(seconds) + random.Next(-3, 4));
                seed = random.Next();
                break;
        }
        return new RunRecording
        {
            GameVersion = r.GameVersion, LevelHash = r.LevelHash, SceneName = r.SceneName, Seed = seed,
            StepCount = steps, Events = events, Outcome = r.Outcome, LevelSeconds = seconds,
        };
    }
}
