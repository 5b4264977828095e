/*
 * Drives a table of file states against the classes that own the files, and checks both what a
 * read gives and what a later write leaves on disk. Cases joins Expected with Owners; the test
 * then builds the state with Make, calls the owner's Read, and for a written file its Write.
 * Describe takes a picture of the path before and after, and After turns the two pictures, the
 * kept mark and the log into the outcome word. The files live in a temporary data folder, but the
 * saves go through the static SaveData, so Read must come before Write and Dispose clears the
 * host.
 */
using System.Text;
using System.Text.Json;
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Desktop.Editor;
using MilkRun.Desktop.Files;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Services;
using MilkRun.Desktop.Settings;
using MilkRun.Engine;
using MilkRun.Game.Files;
using MilkRun.Game.Platform;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Desktop.Tests.Files;

/// <summary>
/// Every file the game and its tools read or write, each through the class that owns it, in every state a
/// player's machine (or someone trying to break it) can leave it in. An outcome is what the owner got from reading
/// ("read": the file's contents, "none": carried on without them, "refused": said why not) and, for a file the game
/// writes, what stands at the name after its next write: "written" (a new file), "kept" (left exactly as it was, for
/// the run), "link replaced" (a file of its own where the link was, what it pointed at untouched), "set aside"
/// (renamed NAME.damaged-TIMESTAMP, then written), "replaced", "unchanged" (nothing to write), "failed" (reported,
/// left as it was); after the folder vanished, "written back" or "gone" once the program ends.
/// </summary>
[Collection("SaveData")]
public sealed class GameFileCaseTests : IDisposable
{
    private const string Server = "http://other-server.example";

    private readonly string _data = Directory.CreateTempSubdirectory("milkrun-files-").FullName;
    /// <summary>
    /// Holds the target of the link case, outside the data folder, so a write that stays within the
    /// data folder can't touch it.
    /// </summary>
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("milkrun-elsewhere-").FullName;
    private readonly Log _log = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Local));

    /// <summary>
    /// Permission bits don't stop root, so Make needs another way to get an unreadable file, and
    /// the read-only folder case is skipped.
    /// </summary>
    private static readonly bool Root = !OperatingSystem.IsWindows() && Environment.UserName == "root";

    public void Dispose()
    {
        // The host is static and would otherwise still point at this case's deleted folder when
        // the next test runs.
        SaveData.Host = null;
        foreach (var folder in new[] { _data, _elsewhere }.Where(Directory.Exists))
        {
            // Deleting entries needs write and search rights on their folder, which the read-only
            // folder case took away; 0b111_000_000 gives the owner rwx back. The top folder is
            // appended because the listing holds only what is below it. Links are passed over,
            // since setting a mode through one would change its target. A file with mode none
            // needs no such step: its folder's rights decide.
            foreach (var sub in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Append(folder))
                if (!OperatingSystem.IsWindows() && new DirectoryInfo(sub).LinkTarget is null)
                    File.SetUnixFileMode(sub, (UnixFileMode)0b111_000_000);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A file, how its good contents look, and its owner's read ("read" when it got those contents) and write (a
    /// change, through the owner; null for a file only read).
    /// </summary>
    public sealed record Owner(string Name, string RelativePath, Func<byte[]> Good, Func<GameFileCaseTests, string> Read,
        Action<GameFileCaseTests>? Write)
    {
        /// <summary>
        /// The name stands for the owner in the test's messages, where a record would otherwise
        /// print all its properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Played once, on first use, and then shared by the cases that need a real run. Recording runs
    /// with SaveData pointed at a scratch folder, and the host is null afterwards, so the value
    /// must not be forced between the saves owner's Read and Write. The test keeps to this by
    /// calling Good, which forces it where needed, before any Read.
    /// </summary>
    private static readonly Lazy<RunRecording> Recorded = new(() =>
    {
        var content = ContentLocator.FindContentRoot(Path.GetDirectoryName(DesktopProcess.ProgramPath()))!;
        var scratch = Directory.CreateTempSubdirectory("milkrun-record-").FullName;
        SaveData.Host = new SaveHost(new DataFolder(scratch), new Log(), new ManualClock(DateTime.Now));
        try
        {
            var level = LevelReader.ReadFile(Path.Combine(content, "levels", "level-01.level"));
            return HeadlessRecording.Record(level, seed: 7).recording;
        }
        finally
        {
            SaveData.Host = null;
            Directory.Delete(scratch, recursive: true);
        }
    });

    private static readonly string LevelText = LevelDocument.New().Text;

    private static readonly PendingRun Waiting = new(Server, "p1", "milkrun.level-1", 737, "run-1", [1, 2, 3],
        new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc), 0, default);

    private string PathOf(Owner owner) => Path.Combine(_data, owner.RelativePath);

    /// <summary>
    /// Only these three exception types count as a refusal. Anything else, such as a raw I/O error,
    /// leaves the reading task and fails the case, so a reader must turn such errors into its own
    /// exception.
    /// </summary>
    private static string Try(Action read)
    {
        try
        {
            read();
            return "read";
        }
        catch (Exception e) when (e is LevelFileException or DeploymentSettingsException or RecordingFormatException)
        {
            return "refused";
        }
    }

    /// <summary>
    /// Owners that write are looked up by name, but those with a null Write are matched to the
    /// readers' columns of Expected by their order here, so moving one means moving its column too.
    /// Apart from the saves, Read and Write each build a new object on the same path, so whatever a
    /// read has to pass on to the write can't rest in that object.
    /// </summary>
    public static readonly Owner[] Owners =
    [
        new("saves", "milkData.gd", () => SaveFileWriter.WriteMilk(new MilkData { CurrentMilk = 37, MaxMilk = 100 }),
            t =>
            {
                // The static fields are emptied first, so a 37 found after Load can only have come
                // from the file and not from an earlier case.
                SaveData.Host = new SaveHost(new DataFolder(t._data), t._log, t._clock);
                (SaveData.levels, SaveData.milkData, SaveData.preferences) = (new(), null, null);
                SaveData.Load();
                return SaveData.milkData!.CurrentMilk == 37 ? "read" : "none";
            },
            _ =>
            {
                // Relies on Read having set the host and loaded milkData. 12 differs from the good
                // file's 37 and so gives the save a real change.
                SaveData.milkData!.CurrentMilk = 12;
                SaveData.Save();
            }),
        new("settings", SettingsFile.FileName, () => """{ "musicVolume": 40 }"""u8.ToArray(),
            t => new SettingsFile(t._data, t._log, t._clock).Load().musicVolume == 40 ? "read" : "none",
            t => new SettingsFile(t._data, t._log, t._clock).Save(new GameSettings { musicVolume = 70 })),
        new("online profile", OnlineProfile.FILE_NAME,
            () => JsonSerializer.SerializeToUtf8Bytes(new { accounts = new Dictionary<string, ServerAccount> { [Server] = new("p1", "Ann", "secret") } }),
            t => new OnlineProfile(Path.Combine(t._data, OnlineProfile.FILE_NAME)).Find(new Uri(Server), t._log) is null ? "none" : "read",
            t => new OnlineProfile(Path.Combine(t._data, OnlineProfile.FILE_NAME)).Save(new Uri("http://127.0.0.1:9"), new("p2", "Bo", "new"), t._log)),
        new("best recording", Path.Combine(RecordingStore.FOLDER, "Level1" + RecordingStore.BEST_SUFFIX), () => RecordingCodec.Encode(Recorded.Value),
            t => new RecordingStore(new DataFolder(t._data), t._log, t._clock).LoadBest("Level1") is null ? "none" : "read",
            t => new RecordingStore(new DataFolder(t._data), t._log, t._clock).Keep(Recorded.Value)),
        new("ghost setting", Path.Combine(RecordingStore.FOLDER, GhostSetting.FILE), () => "race-ghost: on\n"u8.ToArray(),
            t => new GhostSetting(new DataFolder(t._data), t._log).RaceGhost ? "read" : "none",
            t =>
            {
                var ghost = new GhostSetting(new DataFolder(t._data), t._log);
                // Flips whatever was read, so the write is a change both after a good read (on to
                // off) and after a failed one.
                ghost.RaceGhost = !ghost.RaceGhost;
            }),
        new("outbox entry", Path.Combine(SubmissionOutbox.FOLDER_NAME, "run-1.run.json"), () => JsonSerializer.SerializeToUtf8Bytes(Waiting),
            t => new SubmissionOutbox(Path.Combine(t._data, SubmissionOutbox.FOLDER_NAME), t._log).All().Count == 1 ? "read" : "none",
            t =>
            {
                try
                {
                    new SubmissionOutbox(Path.Combine(t._data, SubmissionOutbox.FOLDER_NAME), t._log).Put(Waiting with { attempts = 1 });
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Put lets the failure out as an exception; After sees only the log, and needs
                    // a warning there to tell "failed" from "unchanged".
                    t._log.Warning("Put failed: " + e.Message); // as the sender reports it
                }
            }),
        new("game-services profile", LocalProfile.FILE_NAME, () => """{"player":"Ann"}"""u8.ToArray(),
            t => new LocalProfile(Path.Combine(t._data, LocalProfile.FILE_NAME)).Read(t._log) == "Ann" ? "read" : "none",
            t => new LocalProfile(Path.Combine(t._data, LocalProfile.FILE_NAME)).Write("Bo", t._log)),
        new("level file", Path.Combine("levels", "own.level"), () => Encoding.UTF8.GetBytes(LevelText),
            t => Try(() => LevelReader.ReadFile(Path.Combine(t._data, "levels", "own.level"))), null),
        new("deployment", DeploymentSettings.FILE_NAME,
            () => File.ReadAllBytes(Path.Combine(ContentLocator.FindContentRoot(Path.GetDirectoryName(DesktopProcess.ProgramPath()))!, DeploymentSettings.FILE_NAME)),
            t => Try(() => DeploymentSettings.Load(Path.Combine(t._data, DeploymentSettings.FILE_NAME))), null),
        new("editor's file", "edited.level", () => Encoding.UTF8.GetBytes(LevelText),
            t => EditorFile.WhyNotOpen(Path.Combine(t._data, "edited.level")) is null ? "read" : "refused", null),
        new("recording to play or verify", "given.mrun", () => RecordingCodec.Encode(Recorded.Value),
            t => GameFile.Read(Path.Combine(t._data, "given.mrun"), RecordingCodec.MAX_FILE_BYTES) is { Outcome: ReadOutcome.Read, Bytes: { } b }
                ? Try(() => RecordingCodec.Decode(b)) : "refused", null),
    ];

    /// <summary>
    /// Gives the column order of the writers' outcomes in Expected: the third entry in a row
    /// belongs to the online profile, for example. Adding a name here needs a new entry in each
    /// row.
    /// </summary>
    private static readonly string[] Writers = ["saves", "settings", "online profile", "best recording", "ghost setting", "outbox entry", "game-services profile"];

    // By case, the outcome of each file the game writes; the files only read follow the list.
    private static readonly (string state, string[] writers, string[] readers)[] Expected =
    [
        ("missing", ["none, written", "none, written", "none, written", "none, written", "none, written", "none, written", "none, written"],
            ["refused", "refused", "refused", "refused"]),
        ("unreadable", ["none, kept", "none, kept", "none, kept", "none, kept", "none, kept", "none, kept", "none, kept"],
            ["refused", "refused", "refused", "refused"]),
        ("named pipe", ["none, kept", "none, kept", "none, kept", "none, kept", "none, kept", "none, kept", "none, kept"],
            ["refused", "refused", "refused", "refused"]),
        // The saves and the outbox never open a folder, so never keep it: their write fails and says so.
        ("folder", ["none, failed", "none, kept", "none, kept", "none, kept", "none, kept", "none, failed", "none, kept"],
            ["refused", "refused", "refused", "refused"]),
        // An equal run is no new best: nothing to write over the link.
        ("link to a file elsewhere", ["read, link replaced", "read, link replaced", "read, link replaced", "read, unchanged", "read, link replaced", "read, link replaced", "read, link replaced"],
            ["read", "read", "read", "read"]),
        ("link to /dev/zero", ["none, kept", "none, kept", "none, kept", "none, kept", "none, kept", "none, kept", "none, kept"],
            ["refused", "refused", "refused", "refused"]),
        // A ghost setting holds one line and the game-services profile one name, so neither is a loss to replace.
        ("1 GB sparse file", ["none, set aside", "none, set aside", "none, set aside", "none, set aside", "none, replaced", "none, set aside", "none, replaced"],
            ["refused", "refused", "refused", "refused"]),
        // The editor opens any text to show its mistakes.
        ("damaged", ["none, set aside", "none, set aside", "none, set aside", "none, set aside", "none, replaced", "none, set aside", "none, replaced"],
            ["refused", "refused", "read", "refused"]),
        ("read-only folder", ["read, failed", "read, failed", "read, failed", "read, failed", "read, failed", "read, failed", "read, failed"],
            ["read", "read", "read", "read"]),
        ("vanished", ["read, written back", "read, written back", "read, written back", "read, gone", "read, written back", "read, gone", "read, written back"],
            []),
    ];

    /// <summary>
    /// Makes one case per state and file: ten states with seven written files give 70, and nine
    /// states with four read-only files give 36, so 106 in all. "vanished" lists no readers, as its
    /// outcome is about writing back at the end. Single throws when a name in Writers matches no
    /// owner or two.
    /// </summary>
    public static TheoryData<string, Owner, string> Cases()
    {
        var data = new TheoryData<string, Owner, string>();
        var readers = Owners.Where(o => o.Write is null).ToArray();
        foreach (var (state, writers, read) in Expected)
        {
            for (int i = 0; i < Writers.Length; i++)
                data.Add(state, Owners.Single(o => o.Name == Writers[i]), writers[i]);
            for (int i = 0; i < read.Length; i++)
                data.Add(state, readers[i], read[i]);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Each_file_in_each_state_ends_as_the_table_says_with_its_path_named_in_the_log_when_not_read(string state, Owner owner, string expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes, devices and Unix permissions");
        Skip.If(Root && state == "read-only folder", "root writes into a read-only folder regardless");
        string path = PathOf(owner), folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        // Taken before the state is made and before any read, because the recording behind some of
        // these bytes sets and clears SaveData.Host.
        byte[] good = owner.Good();
        Make(state, path, good);
        // Taken before the read, so a file that is moved or replaced already while reading still
        // counts as changed in After.
        var before = Describe(path);

        // Opening a pipe without a writer blocks, and /dev/zero has no end. On a task, such a read
        // fails the case after 20 s instead of hanging the run.
        var reading = Task.Run(() => owner.Read(this));
        Assert.True(reading.Wait(TimeSpan.FromSeconds(20)), $"reading the {owner} ({state}) did not come back");
        string read = reading.Result;
        // A file that is only read has a one-word outcome, such as "refused"; the write, log and
        // mode checks below don't apply to it.
        if (owner.Write is null)
        {
            Assert.Equal(expected, read);
            return;
        }

        // Counted after the read, so a warning from reading isn't taken for a failed write.
        int linesBefore = _log.Lines.Count;
        string after;
        if (state == "vanished")
        {
            // The folder goes only after a good read, and no owner writes afterwards: what returns
            // is what DataFolderCare.AtEnd puts back. For these cases only the file's presence is
            // checked, not its bytes.
            Directory.Delete(_data, recursive: true);
            DataFolderCare.AtEnd(_data, _log);
            after = File.Exists(path) ? "written back" : "gone";
        }
        else
        {
            owner.Write(this);
            after = After(path, before, linesBefore, good);
        }
        // Both halves are compared as one string, such as "none, set aside", so a failure shows
        // the read and the write together.
        Assert.Equal(expected, read + ", " + after);
        // Searches the whole log, from the read and the write alike, for a warning with the full
        // path. A missing file is left out because starting without one is normal.
        if (read == "none" && state != "missing")
            Assert.True(_log.Lines.Any(l => l.Text.Contains(path, StringComparison.Ordinal) && l.Level >= LogLevel.Warning),
                "no warning names " + path + ": " + string.Join(" | ", _log.Lines.Select(l => l.Text)));
        // Whatever the game writes of the token's file is its owner's alone.
        if (owner.Name == "online profile" && after is "written" or "link replaced" or "set aside" or "written back")
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Puts the state at the path, whose folder must exist already. The good bytes are used only
    /// where the owner should find its own contents, or where the file's mode alone is to stop it.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void Make(string state, string path, byte[] good)
    {
        switch (state)
        {
            case "missing":
                break;
            case "unreadable" when Root:
                // Root reads any file whatever its mode; this one fails with an I/O error for root too.
                File.CreateSymbolicLink(path, "/proc/self/mem");
                break;
            // Reached only when not root, since the guarded arm above comes first. The contents
            // are good, so the mode is the one thing that can stop the read.
            case "unreadable":
                File.WriteAllBytes(path, good);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case "named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a file elsewhere":
                // The target gets the good bytes, which lets the read succeed and gives After
                // something to compare the target with.
                File.WriteAllBytes(Path.Combine(_elsewhere, "target"), good);
                File.CreateSymbolicLink(path, Path.Combine(_elsewhere, "target"));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "1 GB sparse file":
                // Sets a length of 1L << 30, that is 1073741824 bytes, without writing any data,
                // so the case is quick to set up but costly for an owner that reads the file
                // whole.
                using (var sparse = File.Create(path))
                    sparse.SetLength(1L << 30);
                break;
            case "damaged":
                File.WriteAllText(path, "not a file of ours\n");
                break;
            case "read-only folder":
                File.WriteAllBytes(path, good);
                // r-x for everyone: the file inside can still be opened and read, but no entry can
                // be created, renamed or removed in the folder. Dispose has to undo this before it
                // can delete.
                File.SetUnixFileMode(Path.GetDirectoryName(path)!, (UnixFileMode)0b101_101_101);
                break;
            case "vanished":
                // Starts as a plain good file; the test itself deletes the folder once it has been
                // read.
                File.WriteAllBytes(path, good);
                break;
        }
    }

    /// <summary>What stands at a path: its kind, where a link points, and a regular file's bytes.</summary>
    private static string Describe(string path)
    {
        // The order matters. Links are reported first, because the checks below would follow them
        // to their target, and pipes and devices are ruled out before anything opens the file,
        // because reading one could hang.
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
            return "link to " + target;
        if (Directory.Exists(path))
            return "folder";
        if (!info.Exists)
            return "nothing";
        // Looked at without the helper, which would remember what it found.
        if (FileKind.WhyNotRegular(path) is { } kind)
            return kind;
        // Files over 1048576 bytes, or with no permissions at all, are told apart by length and
        // mode only, as reading them would be slow or fail. The sparse file therefore gives "file
        // of 1073741824 bytes" and its mode.
        if (info.Length > 1 << 20 || info.UnixFileMode == UnixFileMode.None)
            return $"file of {info.Length} bytes, mode {info.UnixFileMode}";
        return "file " + Convert.ToHexString(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Names the outcome of a write, testing the narrower cases first. For a damaged settings file
    /// the picture changes and a renamed copy stands beside it, giving "set aside"; for a damaged
    /// ghost setting the picture changes with no copy, so it falls through to "replaced".
    /// </summary>
    private string After(string path, string before, int linesBefore, byte[] good)
    {
        string now = Describe(path);
        bool damagedAside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + DamagedFile.SUFFIX + "*").Length > 0;
        // The same picture has three readings: GameFile holds the path as kept, or a warning since
        // the read shows that the write failed, or there was nothing to write. The linked best
        // recording takes the last: its equal run leaves the link alone and logs no warning.
        if (now == before)
        {
            if (GameFile.IsKept(path, out _))
                return "kept";
            return _log.Lines.Skip(linesBefore).Any(l => l.Level >= LogLevel.Warning) ? "failed" : "unchanged";
        }
        if (damagedAside)
            return "set aside";
        if (before == "nothing")
            return "written";
        // The link itself is gone by now, so only its target is left to check. If that no longer
        // holds the good bytes, the answer is a phrase that stands in no row of the table, and the
        // case fails.
        if (before.StartsWith("link to ", StringComparison.Ordinal))
            return File.ReadAllBytes(Path.Combine(_elsewhere, "target")).AsSpan().SequenceEqual(good) ? "link replaced" : "written through the link";
        return "replaced";
    }
}
