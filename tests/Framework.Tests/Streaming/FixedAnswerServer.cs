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

    private volatile bool _stopping;

    // Runs on its own thread: nothing may escape it, or the test host goes down with it.
    private void Serve()
    {
        while (!_stopping)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception) // stopped, before or during the wait
            {
                return;
            }
            using (client)
            {
                try
                {
                    Answer(client.GetStream());
                }
                catch (Exception) { } // the client went first, or the server is stopping
            }
        }
    }

    private void Answer(NetworkStream stream)
    {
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

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _thread.Join();
    }
}
