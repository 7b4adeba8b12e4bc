using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vire.DownloadBenchmark;

/// <summary>
/// Serves the benchmark's folder of sets on a loopback port: with nginx when it is installed
/// (or asked for), else with the tool's own server in a process of its own. Disposing stops it.
/// </summary>
internal sealed class StaticServer : IDisposable
{
    private readonly Process _process;

    private StaticServer(Process process, string kind, int port)
    {
        _process = process;
        Kind = kind;
        Address = "http://127.0.0.1:" + port;
    }

    public string Kind { get; }

    public string Address { get; }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static bool IsFree(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public static string? FindNginx() =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public static StaticServer Start(string kind, string root, string work, int port, string tools)
    {
        Process process;
        if (kind == "nginx")
        {
            var nginx = FindNginx() ?? throw new InvalidOperationException("nginx is not installed.");
            var prefix = Path.Combine(work, "nginx");
            Directory.CreateDirectory(prefix);
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, $$"""
                daemon off;
                worker_processes 4;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log;
                events { worker_connections 1024; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
                    keepalive_requests 100000;
                    default_type application/octet-stream;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            process = Process.Start(new ProcessStartInfo(nginx, ["-p", prefix, "-c", config]) { UseShellExecute = false })!;
        }
        else
        {
            process = Process.Start(new ProcessStartInfo(tools, ["serve", "--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            })!;
            process.StandardOutput.ReadLine();
        }

        var server = new StaticServer(process, kind, port);
        server.WaitUntilListening(port);
        return server;
    }

    private void WaitUntilListening(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException(Kind + " ended at start with exit code " + _process.ExitCode);
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException(Kind + " does not listen on port " + port);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // nginx's master ends its workers on SIGTERM; the tool stops on it as well.
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            if (!_process.WaitForExit(10_000))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
    }
}
