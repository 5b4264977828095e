using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace MilkRun.Server.Tests;

/// <summary>
/// The leaderboard server as a child process on a free loopback port, its log read line by line to count the
/// verifications it ran; stopped with SIGTERM (its graceful shutdown) and killed if that does not end it, or
/// killed at once as a crash would. Used by the fault tests and by the load run in bench/.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private const int SIGTERM = 15;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(40);
    private const int TailLines = 40;

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _tail = new();
    private readonly ConcurrentQueue<double> _verifyMilliseconds = new();
    private int _verified;
    private int _refused;
    private int _errors;

    private ServerProcess(Process process, string name, Uri address)
    {
        _process = process;
        Name = name;
        Address = address;
    }

    public string Name { get; }
    public Uri Address { get; }

    /// <summary>Runs the verifier proved or refused so far, by the server's own log lines.</summary>
    public int Verifications => Volatile.Read(ref _verified) + Volatile.Read(ref _refused);

    public int Refused => Volatile.Read(ref _refused);

    /// <summary>Error lines the server logged.</summary>
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>How long each verification took on its worker, by the log, milliseconds.</summary>
    public IReadOnlyCollection<double> VerifyMilliseconds => _verifyMilliseconds;

    /// <summary>User and system CPU time of the server process so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public string Tail => string.Join(Environment.NewLine, _tail);

    /// <param name="settings">LeaderboardServer settings as NAME=VALUE.</param>
    /// <param name="port">The loopback port; a free one when 0 (a test starting a server again where one was gives it).</param>
    /// <param name="environment">Variables to set for the server beside those of the tests (a locale, say).</param>
    public static async Task<ServerProcess> StartAsync(string program, string name, IEnumerable<string> settings, HttpClient probe, int port = 0,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        if (port == 0)
            port = FreeLoopbackPort();
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(program)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var setting in settings)
            start.ArgumentList.Add("--LeaderboardServer:" + setting);
        // One line per log entry, so the verifications can be counted from it.
        start.ArgumentList.Add("--Logging:Console:FormatterName=simple");
        start.ArgumentList.Add("--Logging:Console:FormatterOptions:SingleLine=true");
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        start.Environment.Remove("ASPNETCORE_URLS");
        foreach (var (variable, value) in environment ?? new Dictionary<string, string>())
            start.Environment[variable] = value;

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var server = new ServerProcess(process, name, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, e) => server.Read(e.Data);
        process.ErrorDataReceived += (_, e) => server.Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var until = Stopwatch.StartNew();
        while (until.Elapsed < StartTimeout)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"server {name} exited with {process.ExitCode} while starting:{Environment.NewLine}{server.Tail}");
            try
            {
                using var health = await probe.GetAsync(new Uri(server.Address, "/health"));
                if (health.StatusCode == HttpStatusCode.OK)
                    return server;
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
            await Task.Delay(100);
        }
        await server.DisposeAsync();
        throw new InvalidOperationException($"server {name} did not answer /health within {StartTimeout.TotalSeconds} s:{Environment.NewLine}{server.Tail}");
    }

    /// <summary>Asks the server to stop as an operator would (SIGTERM), waiting for its graceful shutdown.</summary>
    public async Task<int> StopAsync()
    {
        if (_process.HasExited)
            return _process.ExitCode;
        if (kill(_process.Id, SIGTERM) != 0)
            _process.Kill(entireProcessTree: true);
        using var wait = new CancellationTokenSource(StopTimeout);
        try
        {
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        return _process.ExitCode;
    }

    /// <summary>Ends it at once, as a crash or a power cut would: nothing under way is finished.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    /// <summary>The server program built beside these tests' configuration, in the repository.</summary>
    public static string BuiltProgram()
    {
        var here = AppContext.BaseDirectory;
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MilkRun.slnx")))
                return Path.Combine(dir.FullName, "src", "MilkRun.Server", "bin", configuration, "net10.0", "MilkRun.Server.dll");
        throw new InvalidOperationException("The repository of the tests was not found.");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _process.Dispose();
    }

    private void Read(string? line)
    {
        if (line is null)
            return;
        _tail.Enqueue(line);
        while (_tail.Count > TailLines)
            _tail.TryDequeue(out _);
        if (line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal))
            Interlocked.Increment(ref _errors);
        var match = VerificationLine().Match(line);
        if (!match.Success)
            return;
        Interlocked.Increment(ref match.Groups[1].Value == "verified" ? ref _verified : ref _refused);
        _verifyMilliseconds.Enqueue(double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Run for level \d+ (verified|refused) in ([0-9.]+) ms")]
    private static partial Regex VerificationLine();

    /// <summary>
    /// A loopback port free now, below the range the system hands out for outgoing connections (32768 and up on
    /// Linux), so that between this check and the server's start (or its restart on the same port) no client
    /// connection of this or another test process takes it.
    /// </summary>
    public static int FreeLoopbackPort()
    {
        for (int tries = 0; tries < 64; tries++)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // taken: try another
            }
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
