using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Baraholka.Files;
using Baraholka.Logging;

namespace Baraholka.Server;

/// The listener's TLS: the certificate, loaded once at start, and the handshake options every
/// connection shares. Loading fails loudly, so a server told to speak TLS never falls back to
/// plain TCP because a file was missing.
internal sealed class ServerTls : IDisposable
{
    /// A certificate with its chain, or a key, is a few kilobytes; the cap keeps a path that names
    /// a device or a huge file from being read into memory.
    public const long MaxPemBytes = 1024 * 1024;

    private readonly X509Certificate2 _certificate;
    private readonly X509Certificate2Collection _chain;

    private ServerTls(X509Certificate2 certificate, X509Certificate2Collection chain)
    {
        _certificate = certificate;
        _chain = chain;
        Options = new SslServerAuthenticationOptions
        {
            // Built once: the context holds the chain the handshake sends, so no connection builds it again.
            ServerCertificateContext = SslStreamCertificateContext.Create(certificate, chain, offline: true),
            ClientCertificateRequired = false,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        };
    }

    public SslServerAuthenticationOptions Options { get; }

    /// The subject the certificate names, for the start-up line.
    public string Subject => _certificate.Subject;

    /// Null when no certificate is set (plain TCP). Throws <see cref="TlsCertificateException"/>
    /// when the files cannot be read or do not hold a certificate with its private key.
    public static ServerTls? Load(ServerOptions options, ILog log)
    {
        var certificateFile = options.TlsCertificateFile;
        var keyFile = options.TlsKeyFile;
        if (string.IsNullOrEmpty(certificateFile))
        {
            if (!string.IsNullOrEmpty(keyFile))
            {
                throw new TlsCertificateException($"A TLS key (\"{keyFile}\") was given without a certificate; give --tls-cert as well.");
            }

            return null;
        }

        X509Certificate2 certificate;
        var chain = new X509Certificate2Collection();
        try
        {
            // The key may sit in the certificate's own file, as some tools write them.
            // Read through the regular-file check: a FIFO would hang the start, a device read for ever.
            var certificateText = RegularFile.ReadAllText(certificateFile, MaxPemBytes);
            var keyText = string.IsNullOrEmpty(keyFile) ? certificateText : RegularFile.ReadAllText(keyFile, MaxPemBytes);
            certificate = X509Certificate2.CreateFromPem(certificateText, keyText);
            if (OperatingSystem.IsWindows())
            {
                // Windows' TLS will not use the ephemeral key a PEM file gives; a PKCS#12 round trip stores it.
                using var ephemeral = certificate;
                certificate = X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pkcs12), null);
            }

            // Certificates after the first in the file are the intermediates the handshake sends along.
            chain.ImportFromPem(certificateText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            DisposeAll(chain);
            var key = string.IsNullOrEmpty(keyFile) ? "its key in the same file" : $"key \"{keyFile}\"";
            throw new TlsCertificateException($"The TLS certificate \"{certificateFile}\" ({key}) could not be loaded: {e.Message}", e);
        }

        var intermediates = new X509Certificate2Collection();
        foreach (var other in chain)
        {
            if (other.Thumbprint == certificate.Thumbprint)
            {
                other.Dispose();
            }
            else
            {
                intermediates.Add(other);
            }
        }

        var now = options.Clock.GetUtcNow().UtcDateTime;
        if (now > certificate.NotAfter.ToUniversalTime() || now < certificate.NotBefore.ToUniversalTime())
        {
            log.Warning(
                "The TLS certificate {Subject} is valid only from {NotBefore:u} to {NotAfter:u}; clients will refuse it",
                certificate.Subject, certificate.NotBefore.ToUniversalTime(), certificate.NotAfter.ToUniversalTime());
        }

        try
        {
            return new ServerTls(certificate, intermediates);
        }
        catch (Exception e) when (e is CryptographicException or NotSupportedException)
        {
            certificate.Dispose();
            DisposeAll(intermediates);
            throw new TlsCertificateException($"The TLS certificate \"{certificateFile}\" cannot serve a handshake: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        _certificate.Dispose();
        DisposeAll(_chain);
    }

    private static void DisposeAll(X509Certificate2Collection certificates)
    {
        foreach (var certificate in certificates)
        {
            certificate.Dispose();
        }
    }
}
