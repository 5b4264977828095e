/*
 * Damages good level files at random and checks what the level reader makes of each result. Run
 * picks a seed text, Mutate edits its lines, and Check reads the outcome: a refusal goes to
 * Located, a level to HoldsTogether and, at intervals, to Build. Each check returns null when
 * content or a sentence naming the fault, and the first such sentence ends the run. Random choices
 * for the texts come from one seeded generator, so an added, removed or reordered draw changes the
 * texts that follow it.
 */
using System.Text;
using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Content.Tests.Levels;

/// <summary>
/// Seeded mutations of good level files: lines deleted, doubled, swapped or taken from another file, characters
/// and tokens put in or taken out, numbers swapped for awkward ones, rows stretched, the text cut short. Every
/// outcome must be a level that holds together or a <see cref="LevelFileException"/> whose every mistake points
/// at a place in the text; anything else (another exception, a mistake with no place) is a fault.
/// </summary>
internal sealed class LevelFileFuzzer
{
    /// <summary>
    /// Read is given this name and Located expects it back in each mistake, so the two must use the
    /// same constant.
    /// </summary>
    public const string FileName = "fuzz.level";

    /// <summary>
    /// Besides map symbols and separators these hold text that is easy to mishandle: a NUL, a
    /// no-break space, a byte order mark, half a surrogate pair and an emoji that takes two chars.
    /// </summary>
    private static readonly string[] Characters =
        ["#", "%", ".", "B", "E", "F", "a", "z", "1", "9", "0", "Z", "C", "M", ":", ";", ",", " ", "\t", "\r", "\n", "\0", "é", "\u00A0", "\uFEFF", "\uD800", "🍼", "-", "+"];

    /// <summary>
    /// Whole words and settings, put in at a random place in a line, so a setting often lands in
    /// the middle of another one. The three long runs at the end exceed the 128 squares a map side
    /// may have.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "NaN", "Infinity", "-Infinity", "1e39", "-0", "0", "0.0000001", "2147483647", "2147483648", "-2147483649", "99999999999999999999",
        "UP", "DOWN", "NONE", "up", "WAIT", "WAIT 0", "WAIT 61", "to", "default", "on", "blocks", ",", ",,", ":", "::", "map:", "level: 2",
        "scene: Other", "star1: 5", "zombie Z: facing UP", "cat C: speed 1", "marker M: UP to RIGHT, LEFT to DOWN, DOWN to UP", "button 1: blocks a",
        "button 2: blocks q", "camera: height 3, closest 2.5, farthest 40, tilt 60", "camera: tilt 61", "baby: name", "solution:",
        new string('#', 250), new string('.', 201), new string('x', 5000),
    ];

    /// <summary>
    /// Values on and just past limits of the reader, such as 20 and 20.5 for a speed or 60 and 61
    /// for a wait, with others that overflow an int or a float or use a decimal comma.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-1", "1", "3", "20", "20.5", "200", "201", "1e39", "NaN", "2147483648", "0.5", "-0", "1,5", "60", "61"];

    private readonly Random _random;
    private readonly string[][] _seeds;

    public LevelFileFuzzer(int seed, IEnumerable<string> seedTexts)
    {
        _random = new Random(seed);
        // A file with \r\n endings keeps its \r at the end of each line here. Split returns at
        // least one entry even for an empty text, so a seed always has a line to pick.
        _seeds = seedTexts.Select(t => t.Split('\n')).ToArray();
        if (_seeds.Length == 0)
            throw new ArgumentException("The fuzzer needs at least one good level file.", nameof(seedTexts));
    }

    /// <summary>
    /// Run adds to these counts without resetting them. A text that fails with an untyped exception
    /// is in neither Levels nor Refused, and Built counts a part of Levels.
    /// </summary>
    public int Levels { get; private set; }
    public int Refused { get; private set; }
    public int Built { get; private set; }

    /// <summary>
    /// Runs the mutations; every <paramref name="buildEvery"/>th level read is also built into a scene in a
    /// headless engine and run for a second, which must log no uncaught error. Returns the first fault, or null.
    /// </summary>
    public string? Run(int mutations, int buildEvery, string dataFolder)
    {
        // The index in a fault can't be replayed alone, since the generator's state depends on the
        // mutations before it. Checking draws nothing from _random, so another buildEvery still
        // gives the same texts.
        for (int i = 0; i < mutations; i++)
        {
            var seed = _seeds[_random.Next(_seeds.Length)];
            string text = Mutate(seed);
            if (Check(text, buildEvery, dataFolder) is { } fault)
                return "mutation " + i + ": " + fault + "\n--- text ---\n" + Shorten(text);
        }
        return null;
    }

    private string? Check(string text, int buildEvery, string dataFolder)
    {
        LevelFile level;
        try
        {
            level = LevelReader.Read(text, FileName);
        }
        catch (LevelFileException e)
        {
            Refused++;
            return Located(text, e.Errors);
        }
        catch (Exception e)
        {
            return "untyped failure " + e;
        }
        // Counted before the level is checked, so a level that doesn't hold together is included
        // too.
        Levels++;
        if (HoldsTogether(level) is { } wrong)
            return "the level read has " + wrong;
        // The rhythm follows levels read, not mutations: with buildEvery 40, the 40th, 80th and
        // 120th good levels are built. A buildEvery of 0 would divide by zero.
        if (Levels % buildEvery == 0)
        {
            Built++;
            return Build(level, dataFolder);
        }
        return null;
    }

    /// <summary>Null when every mistake names the file and a line and column inside the text.</summary>
    private static string? Located(string text, IReadOnlyList<LevelFileError> errors)
    {
        if (errors.Count == 0)
            return "a refusal without a mistake";
        // Split the same way as the mutated text was joined, so a line number indexes this array
        // after subtracting 1.
        var lines = text.Split('\n');
        foreach (var error in errors)
        {
            if (error.File != FileName || string.IsNullOrWhiteSpace(error.Message))
                return "a mistake without its file or sentence: " + error;
            if (error.Line < 1 || error.Line > lines.Length)
                return "a mistake on line " + error.Line + " of " + lines.Length + ": " + error;
            int length = lines[error.Line - 1].TrimEnd('\r').Length;
            if (error.Column < 1 || error.Column > length + 1)
                return "a mistake at column " + error.Column + " of a line " + length + " long: " + error;
        }
        return null;
    }

    private static string? HoldsTogether(LevelFile level)
    {
        int w = level.Width, h = level.Height;
        if (w < LevelReader.MIN_SIDE || h < LevelReader.MIN_SIDE || w > LevelReader.MAX_SIDE || h > LevelReader.MAX_SIDE)
            return "a size of " + w + " by " + h;
        bool Inside(GridPoint p) => p.X >= 1 && p.Y >= 1 && p.X <= w && p.Y <= h;
        var squares = level.Floor.Concat(level.Walls).Concat(level.Scenery).ToList();
        // The three tests together prove that each square is used exactly once. For a map of 5 by
        // 3 there must be 15 entries, 15 different ones, and none outside 1 to 5 across and 1 to 3
        // up.
        if (squares.Count != w * h || squares.Distinct().Count() != w * h || !squares.All(Inside))
            return "squares that do not tile the grid";
        // A square with a piece on it counts as floor as well, so pieces are looked up in the
        // floor set rather than expected beside it.
        var floor = level.Floor.ToHashSet();
        var placed = new[] { level.Baby, level.Exit }
            .Concat(level.FireTraps).Concat(level.Blocks.Select(b => b.At)).Concat(level.Buttons.Select(b => b.At))
            .Concat(level.Markers.Select(m => m.At)).Concat(level.Zombies.Select(z => z.At)).Concat(level.Cats.Select(c => c.At));
        if (!placed.All(floor.Contains))
            return "a piece off the floor";
        // Finiteness is tested for the whole list first, because NaN would pass the comparisons
        // that follow: NaN <= 0 is false.
        float[] numbers = [level.Star1Seconds, level.Star2Seconds, level.Star3Seconds, level.MilkCost, level.CameraHeight, level.CameraTilt, level.CameraZoom, level.BabySpeed];
        if (!numbers.All(float.IsFinite) || level.Star1Seconds <= 0 || level.BabySpeed <= 0 || level.MilkCost < 0)
            return "a number out of range: " + string.Join(", ", numbers);
        if (string.IsNullOrEmpty(level.SceneName))
            return "no scene name";
        return null;
    }

    /// <summary>Builds the level as the game would and runs a second of it; null when nothing failed.</summary>
    private static string? Build(LevelFile level, string dataFolder)
    {
        var registry = new SceneRegistry();
        registry.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
        // Frames of the game's own length: a long frame moves a fast character farther than the move engine looks.
        var host = new HeadlessHost(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(dataFolder) }, 1f / 60f);
        Game.Saves.SaveData.Host = new Game.Saves.SaveHost(host.Engine.DataFolder, host.Engine.Log, host.Engine.Clock);
        host.Engine.LoadSceneNow(level.SceneName);
        // 60 frames of 1/60 second make the one second of play.
        host.Step(60);
        // An error counts only if its text holds a stack trace line, which is how an uncaught
        // exception is told from an error the game logs as a plain sentence.
        var failure = host.Log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error && l.Text.Contains("\n   at ", StringComparison.Ordinal));
        return failure == default ? null : "building and running the level failed: " + failure.Text;
    }

    /// <summary>
    /// Works on a copy of the seed's lines, so the seeds stay good for later mutations. Some edits
    /// can leave the text as it was, such as swapping a line with itself.
    /// </summary>
    private string Mutate(string[] seed)
    {
        var lines = seed.ToList();
        // One edit in three cases of four, and two, three or four edits in one case of twelve
        // each: the second draw happens a third of the time and may itself give 0.
        int edits = 1 + (_random.Next(3) == 0 ? _random.Next(4) : 0);
        for (int e = 0; e < edits; e++)
        {
            // An earlier edit may have removed the last line, and Next(0) would give an index that
            // doesn't exist.
            if (lines.Count == 0)
                lines.Add("");
            int at = _random.Next(lines.Count);
            switch (_random.Next(10))
            {
                case 0:
                    lines.RemoveAt(at);
                    break;
                case 1:
                    lines.Insert(_random.Next(lines.Count + 1), lines[at]);
                    break;
                case 2:
                    int other = _random.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    break;
                case 3:
                    lines[at] = Replace(lines[at], Pick(Characters));
                    break;
                case 4:
                    lines[at] = Insert(lines[at], Pick(Tokens));
                    break;
                case 5:
                    string whole = string.Join('\n', lines);
                    // The cut may fall anywhere from before the first character to after the last,
                    // so it can end inside a word or leave a single empty line.
                    lines = whole[.._random.Next(whole.Length + 1)].Split('\n').ToList();
                    break;
                case 6:
                    var donor = _seeds[_random.Next(_seeds.Length)];
                    lines.Insert(_random.Next(lines.Count + 1), donor[_random.Next(donor.Length)]);
                    break;
                case 7:
                    lines[at] = SwapNumber(lines[at]);
                    break;
                case 8:
                    // A map row stretched or repeated, to reach the size limits.
                    if (_random.Next(2) == 0)
                        lines[at] += new string(lines[at].Length > 0 ? lines[at][^1] : '#', _random.Next(1, 200));
                    else
                        lines.InsertRange(at, Enumerable.Repeat(lines[at], _random.Next(1, 200)));
                    break;
                default:
                    if (lines[at].Length > 0)
                        lines[at] = lines[at].Remove(_random.Next(lines[at].Length), 1);
                    break;
            }
        }
        // One text in eight gets \r\n endings. Lines that already end in \r then carry two of
        // them.
        return string.Join(_random.Next(8) == 0 ? "\r\n" : "\n", lines);
    }

    private string Pick(string[] choices) => choices[_random.Next(choices.Length)];

    private string Replace(string line, string with)
    {
        if (line.Length == 0)
            return with;
        int at = _random.Next(line.Length);
        // Replaces one UTF-16 unit, so a character made of two units can be left as a lone half.
        return line[..at] + with + line[(at + 1)..];
    }

    private string Insert(string line, string token)
    {
        int at = _random.Next(line.Length + 1);
        return line[..at] + token + line[at..];
    }

    private string SwapNumber(string line)
    {
        // Signs aren't matched, so "-1.5" can become "--1". Digits in a setting's name do match:
        // "star1: 30" has two numbers, and a swap may give "star20: 30".
        var numbers = System.Text.RegularExpressions.Regex.Matches(line, @"[0-9]+(\.[0-9]+)?");
        if (numbers.Count == 0)
            return Insert(line, Pick(Numbers));
        var m = numbers[_random.Next(numbers.Count)];
        return line[..m.Index] + Pick(Numbers) + line[(m.Index + m.Length)..];
    }

    /// <summary>
    /// Keeps a fault message readable; a text of more than 60 lines or with lines over 200
    /// characters isn't shown whole.
    /// </summary>
    private static string Shorten(string text)
    {
        var sb = new StringBuilder();
        foreach (var line in text.Split('\n').Take(60))
            sb.Append(line.Length > 200 ? line[..200] + "…" : line).Append('\n');
        return sb.ToString();
    }
}
