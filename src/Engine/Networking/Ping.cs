using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Engine.Networking;

/// <summary>
/// One ICMP echo to an IP address, sent when made. <see cref="isDone"/> turns true once the answer is in and
/// <see cref="time"/> then holds the round trip; an echo nobody answers stays not done. Read it from the main
/// thread; <see cref="DestroyPing"/> (or <see cref="Dispose"/>) gives the echo up.
/// </summary>
/// <remarks>
/// Only IP literals are taken: a host name would need a name lookup, which a round-trip measurement must not
/// include, and a shortened form such as "127.1" is refused because it rarely means what it seems to.
/// </remarks>
public sealed class Ping : IDisposable
{
    /// <summary>How long an echo waits for its answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(4);

    private static IPingTransport s_transport = new IcmpPingTransport();

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<int?> _reply;
    private bool _destroyed;

    /// <summary>Sends the echo to <paramref name="address"/>.</summary>
    /// <exception cref="ArgumentException">The text is not an IPv4 address in four parts or an IPv6 address.</exception>
    public Ping(string address)
    {
        ip = address;
        IPAddress parsed = ParseAddress(address);
        _reply = s_transport.SendAsync(parsed, Timeout, _cancel.Token);
    }

    /// <summary>What sends the echoes; the ICMP one unless a test sets another. Applies to pings made afterwards.</summary>
    public static IPingTransport Transport
    {
        get => s_transport;
        set => s_transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The address the echo went to.</summary>
    public string ip { get; }

    /// <summary>True once the answer came.</summary>
    public bool isDone => !_destroyed && _reply.IsCompletedSuccessfully && _reply.Result.HasValue;

    /// <summary>The round trip in milliseconds, or -1 while not done.</summary>
    public int time => isDone ? _reply.Result!.Value : -1;

    /// <summary>Gives the echo up; the ping is never done afterwards.</summary>
    public void DestroyPing()
    {
        if (_destroyed) return;
        _destroyed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }

    public void Dispose() => DestroyPing();

    /// <summary>True for the addresses <see cref="Ping"/> accepts.</summary>
    public static bool IsAddress(string? text) => TryParseAddress(text, out _);

    private static IPAddress ParseAddress(string address) =>
        TryParseAddress(address, out IPAddress? parsed) ? parsed
            : throw new ArgumentException($"\"{address}\" is not an IP address; a ping takes an IPv4 address in four parts or an IPv6 address.", nameof(address));

    private static bool TryParseAddress(string? text, out IPAddress parsed)
    {
        parsed = IPAddress.None;
        if (string.IsNullOrEmpty(text) || !IPAddress.TryParse(text, out IPAddress? address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            string[] parts = text.Split('.');
            if (parts.Length != 4) return false;
            foreach (string part in parts)
                if (part.Length is 0 or > 3 || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        }
        else if (address.AddressFamily != AddressFamily.InterNetworkV6 || !text.Contains(':')) return false;
        parsed = address;
        return true;
    }

    internal static void ResetState() => s_transport = new IcmpPingTransport();
}
