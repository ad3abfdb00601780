/*
 * Provides an HTTPS peer for checking that a client turns down an untrusted certificate. The
 * constructor starts an accept loop, and each connection does its handshake in its own task.
 * Requests goes up only when decrypted bytes arrive after the handshake, so it stays at zero for a
 * client that backs out. No answer is written; the connection closes after the first read.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameShell.Engine.Tests.Web;

/// <summary>A TLS listener on 127.0.0.1 whose certificate nobody trusts; it counts the requests that got through.</summary>
public sealed class SelfSignedTlsServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate = Create();
    private int _requests;

    public SelfSignedTlsServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }
    /// <summary>
    /// Connection tasks increment the counter on other threads, hence the volatile read here and
    /// the interlocked write there.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    private static X509Certificate2 Create()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Naming the loopback address lets the host name check pass, which leaves the missing
        // trust as the reason to refuse.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its own private key, since
        // both the key and the first certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    private async Task Accept()
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, which ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                using (var tls = new SslStream(client.GetStream()))
                {
                    try
                    {
                        await tls.AuthenticateAsServerAsync(_certificate);
                        if (await tls.ReadAsync(new byte[16]) > 0) Interlocked.Increment(ref _requests);
                    }
                    catch { }
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _certificate.Dispose();
    }
}
