using System.Net;

namespace Engine.Networking;

/// <summary>What sends one echo request for <see cref="Ping"/>; tests put a scripted one in its place.</summary>
public interface IPingTransport
{
    /// <summary>
    /// Sends one echo to <paramref name="address"/>; the task ends with the round trip in milliseconds, or null when
    /// no answer came within <paramref name="timeout"/> or the echo could not be sent.
    /// </summary>
    Task<int?> SendAsync(IPAddress address, TimeSpan timeout, CancellationToken cancellation);
}
