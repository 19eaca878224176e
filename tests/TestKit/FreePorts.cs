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
}
