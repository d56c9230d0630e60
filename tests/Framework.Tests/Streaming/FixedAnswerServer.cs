using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framework.Tests.Streaming;

/// <summary>
/// A debug server of an older kind on 127.0.0.1: every request gets the same 200 answer with the given tag,
/// optional extra header lines and body, then the connection closes.
/// </summary>
internal sealed class FixedAnswerServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _answer;
    private readonly Thread _thread;

    public FixedAnswerServer(string etag, byte[] body, params string[] headerLines)
    {
        var head = new StringBuilder("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n");
        head.Append("ETag: ").Append(etag).Append("\r\nContent-Length: ").Append(body.Length).Append("\r\n");
        foreach (string line in headerLines)
            head.Append(line).Append("\r\n");
        _answer = [.. Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), .. body];
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>host:port of the server.</summary>
    public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Requests;

    private void Serve()
    {
        try
        {
            while (true)
            {
                using TcpClient client = _listener.AcceptTcpClient();
                using NetworkStream stream = client.GetStream();
                var seen = new List<byte>();
                var one = new byte[1];
                while (stream.Read(one) == 1)
                {
                    seen.Add(one[0]);
                    if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n')
                        break;
                }
                Interlocked.Increment(ref Requests);
                stream.Write(_answer);
            }
        }
        catch (SocketException) { } // stopped
        catch (ObjectDisposedException) { }
        catch (InvalidOperationException) { } // stopped before the first accept
    }

    public void Dispose()
    {
        _listener.Stop();
        _thread.Join();
    }
}
