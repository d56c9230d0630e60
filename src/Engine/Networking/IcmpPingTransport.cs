using System.Net;
using System.Net.NetworkInformation;

namespace Engine.Networking;

/// <summary>
/// ICMP echo through .NET's ping: a raw socket where the process may open one, else the system's ping program.
/// Every failure to send or to hear back is an echo without an answer.
/// </summary>
public sealed class IcmpPingTransport : IPingTransport
{
    public async Task<int?> SendAsync(IPAddress address, TimeSpan timeout, CancellationToken cancellation)
    {
        using var ping = new System.Net.NetworkInformation.Ping();
        try
        {
            PingReply reply = await ping.SendPingAsync(address, timeout, null, null, cancellation).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)Math.Min(int.MaxValue, reply.RoundtripTime) : null;
        }
        catch (Exception ex) when (ex is PingException or OperationCanceledException or InvalidOperationException)
        {
            return null;
        }
    }
}
