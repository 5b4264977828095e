/*
 * Reads the command line, then either hands over to VerifyCommand or checks the level files and
 * prints a report. Options are parsed in full before any content is looked up, so a bad command
 * line ends with 2 and no work done. The check itself is LevelCheck.Run, whose rows are printed
 * and then decide between exit codes 0 and 1.
 */
using System.Diagnostics;
using System.Globalization;
using MilkRun.Content.Solving;

const string usage = """
    Usage: dotnet run -c Release --project tools/MilkRun.LevelCheck -- [options] [LEVEL...]
           dotnet run -c Release --project tools/MilkRun.LevelCheck -- verify [--content DIR] [--state] FILE...
      verify FILE...   replay recorded runs headless and say, for each, the level, the outcome, the time and
                       whether it matches the time the recording claims, or why it is refused; exit code 0 only
                       when every file verifies (--state also prints a fingerprint of the final state)
      LEVEL            only these levels, by number or scene name (default: every level file)
      --content DIR    the content folder holding levels/ (default: the repository's content/)
      --seconds S      give the search of each level at most S seconds (default 60)
      --wait S         the short wait the search may choose, seconds (default 0.5)
      --no-search      validate and replay only
      --help           this text
    Exit code 0 when no level is flagged, 1 when any is, 2 for a bad command line.
    """;

// Only the first argument selects this mode; later on, "verify" would be taken as a level name.
if (args.Length > 0 && args[0] == "verify")
    return VerifyCommand.Run(args[1..], FindContent);

string? content = null;
var search = new SearchOptions();
bool runSearch = true;
var only = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        // The guard moves i on before testing the value, so "--seconds abc" falls to the default
        // case and names "abc", while a missing value names "--seconds" itself.
        case "--seconds" when i + 1 < args.Length && Positive(args[++i], out var s):
            search = search with { TimeLimitSeconds = s };
            break;
        case "--wait" when i + 1 < args.Length && Positive(args[++i], out var w):
            search = search with { WaitSeconds = w };
            break;
        case "--no-search":
            runSearch = false;
            break;
        // Must stay above the level case: "-h" has a single dash and would pass there as a level
        // name.
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        case var a when !a.StartsWith("--", StringComparison.Ordinal):
            only.Add(a);
            break;
        default:
            Console.Error.WriteLine($"Not understood: \"{args[i]}\".");
            Console.Error.WriteLine(usage);
            return 2;
    }
}

content ??= FindContent();
if (content is null || !Directory.Exists(Path.Combine(content, "levels")))
{
    Console.Error.WriteLine("No content folder with levels/ found; name one with --content DIR.");
    return 2;
}

var clock = Stopwatch.StartNew();
// A null search means validate and replay only. Run gets the error stream, which keeps standard
// output for the report.
var rows = LevelCheck.Run(content, runSearch ? search : null, only, Console.Error);
LevelCheck.Print(rows, Console.Out, clock.Elapsed);
// All is true for an empty list, so the count check makes a run that matched no level end with 1.
return rows.Count > 0 && rows.All(r => r.Flags.Count == 0) ? 0 : 1;

// The invariant culture reads "0.5" alike on every machine. A number too large for a float parses
// as infinity, which IsFinite turns away.
static bool Positive(string text, out float value) =>
    float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value > 0;

static string? FindContent() => ContentFolder.Find();
