using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace HotSync.TestSupport;

/// <summary>
/// Debian's nginx on 127.0.0.1 with an ephemeral port, serving a directory over HTTPS with a
/// certificate authority made for this server alone. Config, pid, logs, keys and temp folders live
/// in a temporary directory; nothing is written to system paths. Stopped on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string NginxPath = "/usr/sbin/nginx";

    private readonly TempDirectory _work = new();
    /// <summary>The running nginx master; replaced by <see cref="Reconfigure"/>.</summary>
    private Process _process;

    private readonly bool _http2;

    /// <param name="root">The directory served at "/".</param>
    /// <param name="locations">Extra <c>location</c> blocks, written as they stand inside the server block (e.g. <c>location = /boom { return 500; }</c>).</param>
    /// <param name="https">False serves plain HTTP (no certificates are used).</param>
    /// <param name="http2">True offers HTTP/2 beside HTTP/1.1 in the TLS handshake (ALPN); over plain HTTP it is ignored.</param>
    public NginxServer(string root, IEnumerable<string>? locations = null, bool https = true, bool http2 = false)
    {
        Root = Path.GetFullPath(root);
        Https = https;
        _http2 = http2;
        (CaCertificate, var serverCertificate) = CreateCertificates();
        using var serverCertificateScope = serverCertificate;
        CaCertificatePemPath = _work.Combine("ca.pem");
        File.WriteAllText(CaCertificatePemPath, CaCertificate.ExportCertificatePem());
        File.WriteAllText(_work.Combine("server.pem"), serverCertificate.ExportCertificatePem());
        using (var key = serverCertificate.GetECDsaPrivateKey()!)
        {
            File.WriteAllText(_work.Combine("server.key"), key.ExportPkcs8PrivateKeyPem());
        }
        _process = StartOnFreePort(string.Join("\n", locations ?? []));
        BaseUrl = $"{(https ? "https" : "http")}://127.0.0.1:{Port}";
    }

    /// <summary>True when nginx is installed where the fixture looks for it.</summary>
    public static bool IsInstalled => File.Exists(NginxPath);

    public string Root { get; }

    /// <summary><see cref="Root"/> inside an nginx string, where a quote or a backslash would end or change it (a game's folder may hold either).</summary>
    private string QuotedRoot => Root.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);

    public bool Https { get; }

    public int Port { get; private set; }

    /// <summary>"https://127.0.0.1:PORT" (or "http://" when plain), without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The certificate authority that signed the server's certificate (public part).</summary>
    public X509Certificate2 CaCertificate { get; }

    /// <summary>The CA certificate as a PEM file, for <c>--trust-cert</c>.</summary>
    public string CaCertificatePemPath { get; }

    /// <summary>The URL of <paramref name="path"/> on this server ("/a/b" or "a/b").</summary>
    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>
    /// Restarts nginx on the same port with other <c>location</c> blocks (a file that starts
    /// answering 500, say). When this returns, the new configuration is serving.
    /// </summary>
    public void Reconfigure(IEnumerable<string> locations)
    {
        Stop(_process);
        _process.Dispose();
        File.WriteAllText(_work.Combine("nginx.conf"), Config(string.Join("\n", locations)));
        _process = Start();
        if (!WaitUntilListening(_process, out var problem))
        {
            throw new InvalidOperationException($"nginx did not restart: {problem}\n{ErrorLog()}");
        }
    }

    /// <summary>Stops nginx, as a server that went away: its port stays this server's until <see cref="Resume"/>.</summary>
    public void Pause() => Stop(_process);

    /// <summary>Starts nginx again on its port, as <see cref="Pause"/> left it. When this returns, it is serving.</summary>
    public void Resume()
    {
        Stop(_process);
        _process.Dispose();
        _process = Start();
        if (!WaitUntilListening(_process, out var problem))
        {
            throw new InvalidOperationException($"nginx did not start again: {problem}\n{ErrorLog()}");
        }
    }

    /// <summary>nginx's error log so far, for failure messages.</summary>
    public string ErrorLog()
    {
        var path = _work.Combine("error.log");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    public void Dispose()
    {
        Stop(_process);
        _process.Dispose();
        CaCertificate.Dispose();
        _work.Dispose();
    }

    private Process StartOnFreePort(string extraLocations)
    {
        // An ephemeral port is picked by binding and releasing it; another process may take it in between, so retry.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            File.WriteAllText(_work.Combine("nginx.conf"), Config(extraLocations));
            var process = Start();
            if (WaitUntilListening(process, out var problem))
            {
                return process;
            }
            Stop(process);
            process.Dispose();
            if (attempt == 3)
            {
                throw new InvalidOperationException($"nginx did not start: {problem}\n{ErrorLog()}");
            }
        }
    }

    private string Config(string extraLocations)
    {
        var work = _work.Path;
        var listen = Https
            ? $"""
               listen 127.0.0.1:{Port} ssl{(_http2 ? " http2" : "")};
               ssl_certificate {work}/server.pem;
               ssl_certificate_key {work}/server.key;
               """
            : $"listen 127.0.0.1:{Port};";
        var user = Environment.IsPrivilegedProcess ? "user root;" : "";
        return $$"""
            {{user}}
            daemon off;
            master_process on;
            worker_processes 1;
            pid {{PidFilePath}};
            error_log {{work}}/error.log warn;
            events { worker_connections 512; }
            http {
                access_log off;
                client_body_temp_path {{work}}/client_body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                default_type application/octet-stream;
                types { text/plain txt; }
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                keepalive_timeout 60s;
                server {
                    {{listen}}
                    server_name localhost;
                    root "{{QuotedRoot}}";
                    location / { }
                    {{extraLocations}}
                }
            }
            """;
    }

    private Process Start()
    {
        // The pid file is the readiness signal (see WaitUntilListening), so one left by an earlier master must not count.
        File.Delete(PidFilePath);
        var info = new ProcessStartInfo(NginxPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-p", _work.Path + "/", "-e", _work.Combine("error.log"), "-c", _work.Combine("nginx.conf") })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("nginx could not be started.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_startupErrors)
                {
                    _startupErrors.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private readonly StringBuilder _startupErrors = new();

    private string PidFilePath => _work.Combine("nginx.pid");

    /// <summary>
    /// Waits until <paramref name="process"/> itself serves the port. A connect alone proves nothing: on
    /// the same port it can reach a socket that another process holds, the dying previous master's
    /// worker say, while this master is still retrying its bind. nginx writes its pid file only once its
    /// listening sockets are bound, so the file naming this process comes first.
    /// </summary>
    private bool WaitUntilListening(Process process, out string problem)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        var expectedPid = process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                lock (_startupErrors)
                {
                    problem = $"exited with code {process.ExitCode}: {_startupErrors}";
                }
                return false;
            }
            if (ReadPidFile() != expectedPid)
            {
                Thread.Sleep(25);
                continue;
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                problem = "";
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        problem = "not listening after 15 s";
        return false;
    }

    private string? ReadPidFile()
    {
        try
        {
            return File.ReadAllText(PidFilePath).Trim();
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Stops nginx with its fast shutdown. Its master exits only after it has reaped its workers, so once
    /// it has exited no process of it holds the port. A killed master leaves its workers dying on their
    /// own, holding the listening socket for a while after the master is gone; a restart on the same port
    /// then races them.
    /// </summary>
    private static void Stop(Process process)
    {
        try
        {
            if (process.HasExited)
            {
                return;
            }
            if (ProcessSignals.Send(process.Id, ProcessSignals.SigTerm) && process.WaitForExit(10_000))
            {
                return;
            }
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A CA and a server certificate for 127.0.0.1 and localhost signed by it; the CA's key is thrown away.</summary>
    private static (X509Certificate2 Ca, X509Certificate2 Server) CreateCertificates()
    {
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=HotSync Test CA", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        using var ca = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(2));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7f;
        using var signed = serverRequest.Create(ca, now.AddMinutes(-5), now.AddDays(1), serial);
        var server = signed.CopyWithPrivateKey(serverKey);
        var publicCa = X509CertificateLoader.LoadCertificate(ca.RawData);
        return (publicCa, server);
    }
}
