namespace Baraholka.App.Server;

/// Whether the link to the companion server speaks TLS, and whom it trusts. Without
/// <see cref="CaFile"/> the system's trusted roots vouch for the server; with it only the
/// certificates in that PEM file do (a private authority, or the server's own self-signed
/// certificate). Either way the certificate must name the host the link connects to.
public sealed record ServerTlsSettings(bool Enabled = false, string CaFile = "")
{
    /// Plain TCP, as a server without a certificate speaks.
    public static ServerTlsSettings Off { get; } = new();
}
