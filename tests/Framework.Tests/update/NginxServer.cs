using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Update;

/// <summary>
/// Debian's nginx serving one folder on a free 127.0.0.1 port, run as the current user in the foreground with its own
/// temporary configuration, pid, log and temp paths; disposing stops it. The access log records each request's
/// path, status and Range header.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly TempFolder _prefix = new();
    private readonly Process _process;

    private NginxServer(string root)
    {
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            File.WriteAllText(Path.Combine(_prefix.Path, "nginx.conf"), Configuration(root, Port));
            var start = new ProcessStartInfo(Executable!)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string argument in new[] { "-p", _prefix.Path + "/", "-c", Path.Combine(_prefix.Path, "nginx.conf"), "-e", ErrorLog })
            {
                start.ArgumentList.Add(argument);
            }

            _process = Process.Start(start)!;
            if (WaitUntilListening())
            {
                return;
            }

            Stop();
            if (attempt == 2)
            {
                throw new InvalidOperationException("nginx did not start: " + (File.Exists(ErrorLog) ? File.ReadAllText(ErrorLog) : ""));
            }
        }
    }

    /// <summary>The nginx program, or null where it is not installed.</summary>
    public static string? Executable { get; } = Find();

    public int Port { get; private set; }

    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    private string ErrorLog => Path.Combine(_prefix.Path, "error.log");

    /// <summary>The access log: one "path status range" line per request ("-" for no range).</summary>
    public string[] AccessLog
    {
        get
        {
            string path = Path.Combine(_prefix.Path, "access.log");
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
    }

    /// <summary>Whether the access log gets <paramref name="line"/> within a few seconds: nginx writes a request's line
    /// after its response went out, so the client can be faster than the log.</summary>
    public bool Logged(string line)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!AccessLog.Contains(line))
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(10);
        }
        return true;
    }

    public static NginxServer Serve(string root) => new(root);

    public void Dispose()
    {
        Stop();
        _prefix.Dispose();
    }

    private void Stop()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
        _process.Dispose();
    }

    private static string Configuration(string root, int port)
    {
        string user = Environment.UserName;
        return string.Join("\n",
            "daemon off;",
            "master_process off;",
            "worker_processes 1;",
            // Only a process started by root changes its user; this keeps it the current one.
            Environment.IsPrivilegedProcess ? "user " + user + ";" : "",
            "pid nginx.pid;",
            "error_log error.log warn;",
            "events { worker_connections 64; }",
            "http {",
            "  log_format paths '$uri $status $http_range';",
            "  access_log access.log paths;",
            "  client_body_temp_path tmp/body;",
            "  proxy_temp_path tmp/proxy;",
            "  fastcgi_temp_path tmp/fastcgi;",
            "  uwsgi_temp_path tmp/uwsgi;",
            "  scgi_temp_path tmp/scgi;",
            "  default_type application/octet-stream;",
            "  server {",
            "    listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ";",
            "    root " + root + ";",
            "  }",
            "}",
            "");
    }

    private bool WaitUntilListening()
    {
        Directory.CreateDirectory(Path.Combine(_prefix.Path, "tmp"));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string? Find()
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin"))
        {
            string candidate = Path.Combine(folder, "nginx");
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
