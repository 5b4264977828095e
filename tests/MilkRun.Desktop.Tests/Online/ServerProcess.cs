/*
 * Runs the built server with the dotnet command and hands it out only once its health address
 * answers with success. A caller takes a port from FreePort, passes it to StartAsync, and later
 * calls Kill or Dispose. Both end the process, and a new StartAsync with the same port and data
 * folder then stands for a restart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace MilkRun.Desktop.Tests.Online;

/// <summary>The built leaderboard server as a child process on loopback, to be killed and started again.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is closed on return, which leaves
    /// the port for the server to bind.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static async Task<ServerProcess> StartAsync(int port, string dataFolder, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerDll());
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        start.ArgumentList.Add($"--LeaderboardServer:DataFolder={dataFolder}");
        // Settings come as Name=value without a prefix: "VerifyDelayMilliseconds=5000" is passed
        // on as "--LeaderboardServer:VerifyDelayMilliseconds=5000".
        foreach (var setting in settings)
            start.ArgumentList.Add("--LeaderboardServer:" + setting);
        var process = Process.Start(start)!;
        // Both redirected streams must be drained, or the server would block on a write once a
        // pipe's buffer is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // A refused connection just means the server is not listening yet. With 150 tries and 100
        // ms pauses, that allows about 15 seconds, cut short if the process exits.
        for (int i = 0; i < 150; i++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(server.Address, "health"))).IsSuccessStatusCode)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            if (process.HasExited)
                break;
            await Task.Delay(100);
        }
        // The caller gets no object to dispose when the start fails, so the child is ended here.
        server.Dispose();
        throw new InvalidOperationException("The server process did not answer on port " + port);
    }

    /// <summary>Ends it at once, as a crash or a power cut would: nothing under way is finished.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // Killing only requests the end. Waiting, for 10 seconds at most, lets the port and the
        // data files be released before a restart.
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string ServerDll()
    {
        var here = AppContext.BaseDirectory;
        // The server is taken from the same build configuration as the running tests, read from
        // their output path. The loop then climbs to the folder that holds the solution file.
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MilkRun.slnx")))
                return Path.Combine(dir.FullName, "src", "MilkRun.Server", "bin", configuration, "net10.0", "MilkRun.Server.dll");
        throw new InvalidOperationException("The repository of the tests was not found.");
    }
}
