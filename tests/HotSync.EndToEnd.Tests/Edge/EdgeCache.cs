using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Edge;

/// <summary>
/// An nginx on 127.0.0.1 that stands where a content delivery network's edge stands: it serves players
/// over HTTPS from a <c>proxy_cache</c> of its own and fetches what it lacks from the origin, keeping a
/// response only as long as the origin's headers allow. It presents the origin's own certificate (both
/// are 127.0.0.1), so a launcher trusts it with the origin's certificate authority.
/// </summary>
internal sealed class EdgeCache : IDisposable
{
    private const string NginxPath = "/usr/sbin/nginx";

    private readonly TempDirectory _work = new();
    private readonly Process _process;

    /// <param name="origin">The origin nginx, over HTTPS.</param>
    /// <param name="pinVersionFile">
    /// Keep the first version file it gets for a day whatever the origin says, as a misconfigured or
    /// lagging cache does: it then serves an old version file after the origin has published a new one.
    /// </param>
    public EdgeCache(NginxServer origin, bool pinVersionFile = false)
    {
        ArgumentNullException.ThrowIfNull(origin);
        // NginxServer keeps its certificate and key beside the CA file it hands out.
        var certificates = Path.GetDirectoryName(origin.CaCertificatePemPath)!;
        var certificate = Path.Combine(certificates, "server.pem");
        var key = Path.Combine(certificates, "server.key");
        if (!File.Exists(certificate) || !File.Exists(key))
        {
            throw new InvalidOperationException($"the origin's certificate is not in {certificates}");
        }
        Port = FreePort();
        File.WriteAllText(_work.Combine("nginx.conf"), Config(origin.BaseUrl, certificate, key, pinVersionFile));
        var info = new ProcessStartInfo(NginxPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-p", _work.Path + "/", "-e", _work.Combine("error.log"), "-c", _work.Combine("nginx.conf") })
        {
            info.ArgumentList.Add(arg);
        }
        _process = Process.Start(info) ?? throw new InvalidOperationException("nginx could not be started");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilListening();
    }

    public int Port { get; }

    /// <summary>"https://127.0.0.1:PORT", the asset location a player behind this edge is given.</summary>
    public string BaseUrl => $"https://127.0.0.1:{Port}";

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited && !(ProcessSignals.Send(_process.Id, ProcessSignals.SigTerm) && _process.WaitForExit(10_000)))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        _work.Dispose();
    }

    private string Config(string origin, string certificate, string key, bool pinVersionFile)
    {
        var work = _work.Path;
        var user = Environment.IsPrivilegedProcess ? "user root;" : "";
        // The pinned version file ignores the origin's headers; everything else honours them, and
        // keeps nothing the origin did not mark cacheable (no proxy_cache_valid).
        var pinned = pinVersionFile
            ? $$"""
                location ~ "versionInfo\.txt$" {
                    proxy_pass {{origin}};
                    proxy_ignore_headers Cache-Control Expires;
                    proxy_cache_valid 200 1d;
                }
                """
            : "";
        return $$"""
            {{user}}
            daemon off;
            master_process on;
            worker_processes 1;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{work}}/client_body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                proxy_cache_path {{work}}/cache levels=1:2 keys_zone=edge:4m inactive=1d use_temp_path=off;
                server {
                    listen 127.0.0.1:{{Port}} ssl;
                    ssl_certificate {{certificate}};
                    ssl_certificate_key {{key}};
                    proxy_cache edge;
                    proxy_cache_revalidate on;
                    # One request to the origin for a file that many players ask for at once.
                    proxy_cache_lock on;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    location / {
                        proxy_pass {{origin}};
                    }
                    {{pinned}}
                }
            }
            """;
    }

    private void WaitUntilListening()
    {
        var pidFile = _work.Combine("nginx.pid");
        var expected = _process.Id.ToString(CultureInfo.InvariantCulture);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                break;
            }
            // nginx writes its pid file once its sockets are bound.
            if (File.Exists(pidFile) && File.ReadAllText(pidFile).Trim() == expected)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, Port);
                    return;
                }
                catch (SocketException)
                {
                    // Not yet.
                }
            }
            Thread.Sleep(25);
        }
        var log = _work.Combine("error.log");
        throw new InvalidOperationException($"the edge nginx did not start: {(File.Exists(log) ? File.ReadAllText(log) : "no error log")}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
