using System.Net;
using System.Net.Sockets;

namespace Mirebolt.TestKit;

/// <summary>A loopback port nobody listens on at the moment of asking.</summary>
public static class FreePorts
{
    public static int Next()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// A loopback address (127.x.y.z) where nobody listens on <paramref name="port"/>: a server of the app's fixed
    /// configuration port meets no one else's there.
    /// </summary>
    public static string HostFreeOn(int port)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var host = $"127.{Random.Shared.Next(1, 250)}.{Random.Shared.Next(0, 250)}.{Random.Shared.Next(2, 250)}";
            try
            {
                using var probe = new TcpListener(IPAddress.Parse(host), port);
                probe.Start();
                return host;
            }
            catch (SocketException)
            {
                // taken: try another address
            }
        }
        throw new InvalidOperationException($"no loopback address is free on port {port}");
    }
}
