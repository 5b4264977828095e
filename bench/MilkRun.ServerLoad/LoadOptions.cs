/*
 * Turns the command line into the settings of a load run, refusing anything unknown or out of
 * range with an ArgumentException. Parse starts from the defaults held in the properties and
 * overwrites them one option at a time; the private setters keep the result fixed for callers once
 * it is returned. Two local functions, Value and Count, read an option's value and move the shared
 * index past it, so the loop does not read a value as an option. If an option appears twice, the
 * later one wins.
 */
using System.Globalization;

namespace MilkRun.ServerLoad;

/// <summary>What one load run does: how long, how many players, which server set-ups, how often it retries on purpose.</summary>
public sealed class LoadOptions
{
    /// <summary>
    /// The defaults stated here are typed by hand, so a change to a property's initial value has to
    /// be repeated in this text.
    /// </summary>
    public const string HELP = """
        Load run of the leaderboard server, loopback only: starts the Release server as child processes, signs up
        simulated players who submit verified runs of the shipped levels, and checks nothing was lost or duplicated.

          --seconds S        how long the players submit, per set-up (default 10; the figures in the README: 60)
          --players N        simulated players (default 200)
          --setups LIST      any of sqlite, postgres, two-postgres, comma-separated (default all three)
          --workers N        verification workers per server process (default: the server's own, one per core)
          --retry-every N    every Nth accepted run is sent again under its key (default 10)
          --race-every N     every Nth run is sent twice at once under one key (default 25)
          --refuse-every N   every Nth run claims a time one hundredth off, to be refused (default 50)
          --server PATH      the server program (default: this build's MilkRun.Server.dll)
          --flood N          instead: one server process on SQLite with its own limits, the players sending a run
                             every --pace seconds each, first alone for --seconds, then for --seconds more while N
                             hostile accounts each send the costliest recording --hostile-per-minute times a minute;
                             every player and account from a loopback address of its own (Linux)
          --pace S           in a flood run, seconds between one honest player's runs (default 4)
          --hostile-per-minute N   in a flood run, each hostile account's sendings a minute (default 30, the limit)
          --shared           instead: shared levels on each --setups database (sqlite, postgres): 1,000 levels
                             published, then the players browse, play, like and publish for --seconds
          --help             this text
        """;

    public double Seconds { get; private set; } = 10;
    public int Players { get; private set; } = 200;
    public IReadOnlyList<string> Setups { get; private set; } = [LoadSetup.SQLITE, LoadSetup.POSTGRES, LoadSetup.TWO_POSTGRES];
    /// <summary>
    /// 0 stands for not given, which --workers cannot set as it takes 1 or more; the runs then
    /// leave the server's own number in place.
    /// </summary>
    public int Workers { get; private set; }
    public int RetryEvery { get; private set; } = 10;
    public int RaceEvery { get; private set; } = 25;
    public int RefuseEvery { get; private set; } = 50;
    public string? ServerProgram { get; private set; }
    public int Flood { get; private set; }
    public double PaceSeconds { get; private set; } = 4;
    public int HostilePerMinute { get; private set; } = 30;
    public bool Help { get; private set; }
    public bool Shared { get; private set; }

    /// <exception cref="ArgumentException">An option is unknown or its value is out of range.</exception>
    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LoadOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // In the failure branch i has not moved, so args[i] is still the option's name.
            // Whatever follows is taken as the value, even text that begins with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            int Count(int min, int max)
            {
                // Reading the value moves i on by one, which is why the message finds the name at
                // i - 1. Group separators and numbers too big for an int fail to parse, so "1,000"
                // gets the same message as a number out of range.
                var text = Value();
                return int.TryParse(text, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n : throw new ArgumentException($"{args[i - 1]} takes a whole number from {min} to {max}, not \"{text}\"");
            }
            switch (args[i])
            {
                case "--seconds":
                    var text = Value();
                    // The range pattern is false for NaN, so that is refused along with infinity;
                    // the invariant culture makes 2.5 read the same on any machine.
                    options.Seconds = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 600
                        ? s : throw new ArgumentException($"--seconds takes 1 to 600, not \"{text}\"");
                    break;
                case "--players": options.Players = Count(1, 2000); break;
                case "--workers": options.Workers = Count(1, 256); break;
                case "--retry-every": options.RetryEvery = Count(1, 1_000_000); break;
                case "--race-every": options.RaceEvery = Count(1, 1_000_000); break;
                case "--refuse-every": options.RefuseEvery = Count(1, 1_000_000); break;
                case "--server": options.ServerProgram = Value(); break;
                case "--flood": options.Flood = Count(1, 250); break;
                case "--hostile-per-minute": options.HostilePerMinute = Count(1, 6000); break;
                case "--pace":
                    var pace = Value();
                    // The lower limit matters: the flood's schedule steps forward by this amount,
                    // and a step of zero would never reach the end of a phase.
                    options.PaceSeconds = double.TryParse(pace, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0.1 and <= 60
                        ? p : throw new ArgumentException($"--pace takes 0.1 to 60, not \"{pace}\"");
                    break;
                case "--setups":
                    // "sqlite, postgres," gives two names: blanks are trimmed and empty parts
                    // dropped. Order and repeats are kept.
                    var setups = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    foreach (var name in setups)
                        if (!LoadSetup.NAMES.Contains(name))
                            throw new ArgumentException($"unknown set-up \"{name}\"; the set-ups are {string.Join(", ", LoadSetup.NAMES)}");
                    // A value such as "," leaves no names and passes the loop above unchecked, so
                    // it is caught here.
                    options.Setups = setups.Length > 0 ? setups : throw new ArgumentException("--setups names none");
                    break;
                case "--help" or "-h": options.Help = true; break;
                case "--shared": options.Shared = true; break;
                default: throw new ArgumentException($"unknown option \"{args[i]}\" (--help lists them)");
            }
        }
        return options;
    }
}
