namespace Baraholka.Engine.Platform;

/// Opens an address in the system browser.
public interface IBrowser
{
    void OpenUrl(string url);
}
