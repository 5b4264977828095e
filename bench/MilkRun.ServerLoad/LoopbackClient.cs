using System.Net;
using System.Net.Sockets;

namespace MilkRun.ServerLoad;

/// <summary>
/// An HTTP client whose connections leave from a loopback address of its own (127.0.x.y; Linux answers on all of
/// 127.0.0.0/8), so the server sees each simulated player come from an address of their own and keeps its
/// per-address limits as it would for real players.
/// </summary>
public static class LoopbackClient
{
    public static HttpClient From(IPAddress local, Uri server, TimeSpan timeout)
    {
        if (!IPAddress.IsLoopback(local))
            throw new ArgumentException($"{local} is not a loopback address", nameof(local));
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server, Timeout = timeout };
    }

    /// <summary>The n-th address (from 0) of a block: 127.{block}.{n / 250}.{n % 250 + 1}.</summary>
    public static IPAddress Address(int block, int n) => new([127, (byte)block, (byte)(n / 250), (byte)(n % 250 + 1)]);
}
