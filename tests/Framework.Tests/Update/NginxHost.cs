/*
 * Runs a real web server for the update tests. Start builds a private folder, writes a
 * configuration into it, launches nginx and returns once the port accepts connections. Files
 * placed under Root are then served from BaseUrl, and Requests reads back from the access log what
 * clients asked for. Dispose stops the process first and then deletes the folder, so the caller
 * must dispose the host it gets.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Update;

/// <summary>
/// An nginx child process serving a temporary folder on a free 127.0.0.1 port, with its own pid, logs and temp
/// folders so it touches nothing of the system's nginx. Each request is logged as "METHOD URI RANGE STATUS".
/// </summary>
internal sealed class NginxHost : IDisposable
{
    /// <summary>
    /// NginxFactAttribute checks the same path to decide whether to skip.
    /// </summary>
    public const string Binary = "/usr/sbin/nginx";

    private readonly string _prefix;
    private readonly Process _process;

    /// <summary>
    /// Private because a host is usable only after the folder, configuration and process exist,
    /// which Start sees to.
    /// </summary>
    private NginxHost(string prefix, int port, Process process)
    {
        _prefix = prefix;
        Port = port;
        _process = process;
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public string Root => Path.Combine(_prefix, "www");

    public string AccessLog => Path.Combine(_prefix, "access.log");

    /// <summary>Starts nginx; <paramref name="serverDirectives"/> go into its server block (such as "max_ranges 0;").</summary>
    public static NginxHost Start(string serverDirectives = "")
    {
        string prefix = Directory.CreateTempSubdirectory("tovrell-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "www"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        int port = FreePort();
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, port, serverDirectives));
        var info = new ProcessStartInfo(Binary)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // "daemon off;" keeps nginx in the foreground, so the process held here is the master
        // itself. Otherwise it would exit after forking, and WaitUntilListening would take that
        // for a failure. "-e" sends errors from before the configuration is read to the private
        // log as well.
        foreach (var arg in new[] { "-p", prefix + "/", "-e", Path.Combine(prefix, "error.log"), "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;" })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // The output is thrown away but must still be read: a full pipe would block nginx.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var host = new NginxHost(prefix, port, process);
        // The caller has no host to dispose yet if start-up fails, so the process and folder are
        // cleaned up here before the error goes on.
        try { host.WaitUntilListening(); }
        catch { host.Dispose(); throw; }
        return host;
    }

    private static string Config(string prefix, int port, string serverDirectives)
    {
        string temp = Path.Combine(prefix, "temp");
        // Workers started by root drop to "nobody", which cannot read a private temporary folder.
        string user = Environment.IsPrivilegedProcess ? "user root;\n" : "";
        // With two dollar signs, single braces are literal nginx blocks and double braces insert
        // values.
        return user + $$"""
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events {}
            http {
                log_format probe '$request_method $uri "$http_range" $status';
                access_log {{prefix}}/access.log probe;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{prefix}}/www;
                    {{serverDirectives}}
                }
            }
            """;
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port. The probe has to be stopped again before
        // nginx can bind to that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void WaitUntilListening()
    {
        // Up to 200 tries with 25 ms pauses, about five seconds. The exit check comes first in
        // each round, so a bad directive fails at once with nginx's own message and does not use
        // up the wait.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("nginx exited with " + _process.ExitCode + ": " + ErrorLog());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(25); }
        }
        throw new InvalidOperationException("nginx did not listen on port " + Port + ": " + ErrorLog());
    }

    private string ErrorLog()
    {
        string path = Path.Combine(_prefix, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>
    /// The logged requests, once a marker request sent now shows up: nginx logs a request when it finishes, so
    /// every request that ended before this call is in the list.
    /// </summary>
    public List<string> Requests()
    {
        // A fresh GUID per call, so a marker from an earlier call cannot end the wait too soon.
        // The 404 for it does no harm, since GetAsync does not throw on error statuses.
        string marker = "/log-marker-" + Guid.NewGuid().ToString("N");
        using (var http = new HttpClient())
            http.GetAsync(BaseUrl + marker).GetAwaiter().GetResult().Dispose();
        for (int attempt = 0; attempt < 400; attempt++)
        {
            var lines = File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).ToList() : [];
            // Waits for this call's marker but filters on the common prefix, which removes the
            // markers of earlier calls too. After 400 tries at 5 ms, about two seconds, it gives
            // up.
            if (lines.Any(l => l.Contains(marker)))
                return lines.Where(l => !l.Contains("/log-marker-")).ToList();
            Thread.Sleep(5);
        }
        throw new InvalidOperationException("nginx did not log the marker request");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The worker processes are children of the master and must go with it. Waiting for
                // the exit comes before the delete below, as nginx writes its logs in that folder.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        // A folder that cannot be removed is left behind, so that clean-up does not fail a test
        // that passed.
        try { Directory.Delete(_prefix, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
