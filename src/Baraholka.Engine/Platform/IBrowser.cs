namespace Baraholka.Engine.Platform;

/// Opens an address in the system browser.
public interface IBrowser
{
    /// True when a browser took the address; false when none could be started or the opener
    /// said it failed, so the caller can offer the address another way.
    Task<bool> OpenUrlAsync(string url);
}
