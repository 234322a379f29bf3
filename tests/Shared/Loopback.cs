using System.Net;
using System.Net.Sockets;

namespace Velmar.Testing;

/// <summary>Ports on 127.0.0.1 for tests.</summary>
public static class Loopback
{
    /// <summary>A port that nothing listens on just now: one the system hands out, let go again at once.</summary>
    public static int UnusedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
