using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Baraholka.Server.Tests;

/// A self-signed server certificate made for one test and written as PEM files (certificate, key)
/// into a folder of its own, which disposing deletes. By default it names 127.0.0.1 and localhost.
internal sealed class TestCertificate : IDisposable
{
    private TestCertificate(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public string CertificateFile => Path.Combine(Folder, "server.crt");

    public string KeyFile => Path.Combine(Folder, "server.key");

    public static TestCertificate Create(string hostName = "localhost", string address = "127.0.0.1")
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-tls-").FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={hostName}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(hostName);
        names.AddIpAddress(IPAddress.Parse(address));
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // Wide enough for a manual clock that starts at the beginning of the year.
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddYears(-1), now.AddYears(1));
        File.WriteAllText(Path.Combine(folder, "server.crt"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(folder, "server.key"), key.ExportPkcs8PrivateKeyPem());
        return new TestCertificate(folder);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
