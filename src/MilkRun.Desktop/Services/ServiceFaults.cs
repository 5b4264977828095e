namespace MilkRun.Desktop.Services;

/// <summary>
/// Faults a tester can switch on in the local stand-ins for the outside services, without changing code: with
/// <c>--faults a,b</c> or the environment variable <c>MILKRUN_FAULTS=a,b</c>.
/// </summary>
public sealed class ServiceFaults
{
    public const string ENVIRONMENT_VARIABLE = "MILKRUN_FAULTS";

    /// <summary>Every fault by name, with what it does, for the help text and the README.</summary>
    public static readonly IReadOnlyList<(string name, string meaning)> Known =
    [
        ("sign-in-fails", "every sign-in, silent or interactive, fails"),
        ("report-fails-at-once", "a score report fails at once with an error"),
        ("report-unsuccessful", "a score report completes unsuccessfully"),
        ("advert-never-ready", "no advert ever becomes ready"),
        ("advert-show-throws", "asking to show an advert fails at once with an error"),
        ("advert-fails-to-show", "a shown advert ends with the outcome Failed"),
        ("advert-error", "the advert service reports an error while the video plays"),
    ];

    private readonly HashSet<string> _on = new(StringComparer.Ordinal);

    public bool signInFails => _on.Contains("sign-in-fails");
    public bool reportFailsAtOnce => _on.Contains("report-fails-at-once");
    public bool reportUnsuccessful => _on.Contains("report-unsuccessful");
    public bool advertNeverReady => _on.Contains("advert-never-ready");
    public bool advertShowThrows => _on.Contains("advert-show-throws");
    public bool advertFailsToShow => _on.Contains("advert-fails-to-show");
    public bool advertError => _on.Contains("advert-error");

    public IEnumerable<string> Names => _on.Order(StringComparer.Ordinal);

    /// <summary>Reads a comma-separated list; an unknown name throws <see cref="OptionsException"/> naming the known ones.</summary>
    public static ServiceFaults Parse(string? list)
    {
        var faults = new ServiceFaults();
        if (string.IsNullOrWhiteSpace(list))
            return faults;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Known.Any(k => k.name == part))
                throw new OptionsException(
                    $"Unknown fault \"{part}\". Faults: {string.Join(", ", Known.Select(k => k.name))}.");
            faults._on.Add(part);
        }
        return faults;
    }

    /// <summary>The faults of the option and of the environment variable together.</summary>
    public static ServiceFaults FromOptionAndEnvironment(string? option) =>
        Parse(string.Join(",", option ?? "", Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE) ?? ""));
}
