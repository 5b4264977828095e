/*
 * Parses the arguments, loads the content folder's levels, then reads, replays and reports each
 * recording in turn on standard output. A bad command line or a missing content folder is told on
 * standard error and returns 2 before any recording is read. After that, a file that cannot be
 * read or verified is reported and left uncounted, and the next one follows.
 */
using MilkRun.Content.Recordings;

/// <summary>The level check's "verify": recorded runs replayed headless against the content folder's levels.</summary>
internal static class VerifyCommand
{
    public static int Run(string[] args, Func<string?> findContent)
    {
        string? content = null;
        bool state = false;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a value after it, "--content" falls through to the default case and is
                // refused.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--state":
                    state = true;
                    break;
                // Only a double dash marks an option, so "-x" is taken as a file name.
                case var a when !a.StartsWith("--", StringComparison.Ordinal):
                    files.Add(a);
                    break;
                default:
                    Console.Error.WriteLine($"Not understood: \"{args[i]}\". verify takes [--content DIR] [--state] FILE...");
                    return 2;
            }
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("verify needs at least one recording file.");
            return 2;
        }
        // The search runs only when no folder was named; a wrong --content is refused, not
        // replaced by a found one.
        content ??= findContent();
        if (content is null || !Directory.Exists(Path.Combine(content, "levels")))
        {
            Console.Error.WriteLine("No content folder with levels/ found; name one with --content DIR.");
            return 2;
        }
        MilkRun.Content.Solving.QuietSaveData.EnsureHost();
        var levels = RecordingVerifier.LevelsIn(content);
        int verified = 0;
        foreach (var file in files)
        {
            // A named pipe or device is refused unopened, a file over a recording's size unread.
            var read = MilkRun.Game.Files.GameFile.Read(file, RecordingCodec.MAX_FILE_BYTES);
            if (read.Bytes is not { } bytes || read.Outcome != MilkRun.Game.Files.ReadOutcome.Read)
            {
                Console.WriteLine($"{file}: refused: the file cannot be read: {(read.Outcome == MilkRun.Game.Files.ReadOutcome.Missing ? "there is no such file" : read.Reason)}.");
                continue;
            }
            var verdict = RecordingVerifier.Verify(bytes, levels);
            string level = verdict.Level is { } l ? $"level {l.LevelIndex} ({l.SceneName})"
                : verdict.Recording is { } r ? $"\"{r.SceneName}\"" : "unknown level";
            Console.WriteLine($"{file}: {level}: {verdict.Describe()}");
            // The digest is printed for an unverified run too, whenever the replay gave a final
            // state.
            if (state && verdict.FinalState is { } s)
                Console.WriteLine($"{file}: final state {s.Digest}");
            if (verdict.Verified)
                verified++;
        }
        Console.WriteLine($"{verified} of {files.Count} recordings verified.");
        // Two verified out of three returns 1, so a script sees that one failed.
        return verified == files.Count ? 0 : 1;
    }
}
