using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// Three link buttons that open the app's outside pages in the system browser.
public sealed class OpenWebUrl : Component
{
    /// What the scene hands over before the buttons wake: the browser, and the pages' addresses
    /// (an empty one is logged and opens nothing).
    public sealed record Dependencies(IBrowser Browser)
    {
        public string UrlDonation { get; init; } = string.Empty;

        public string UrlVK { get; init; } = string.Empty;

        public string UrlDiscord { get; init; } = string.Empty;
    }

    private Dependencies _dependencies = null!;

    /// Set once, by the builder, before the buttons wake.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    public void OpenDonation() => Open(_dependencies.UrlDonation, "donation");

    public void OpenVK() => Open(_dependencies.UrlVK, "VK");

    public void OpenDiscord() => Open(_dependencies.UrlDiscord, "Discord");

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(OpenWebUrl)} woke without its dependencies; its builder calls Init first.");
    }

    private void Open(string url, string page)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("The {Page:l} page has no address set; nothing is opened.", page);
            return;
        }

        _ = _dependencies.Browser.OpenUrlAsync(url);
    }
}
