namespace Baraholka.Server;

/// The listener's certificate or key could not be loaded; the message names the files and the
/// reason, and is all an operator needs to read.
public sealed class TlsCertificateException : Exception
{
    public TlsCertificateException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
