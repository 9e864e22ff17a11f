using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// Three link buttons that open the app's outside pages in the system browser.
public sealed class OpenWebUrl : Component
{
    // Set by the screen builder before the component wakes.
    internal IBrowser? _browser;
    internal string _urlDonation = string.Empty;
    internal string _urlVK = string.Empty;
    internal string _urlDiscord = string.Empty;

    public void OpenDonation() => Open(_urlDonation, "donation");

    public void OpenVK() => Open(_urlVK, "VK");

    public void OpenDiscord() => Open(_urlDiscord, "Discord");

    private void Open(string url, string page)
    {
        if (_browser is null || string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("The {Page:l} page has no address set; nothing is opened.", page);
            return;
        }

        _browser.OpenUrl(url);
    }
}
