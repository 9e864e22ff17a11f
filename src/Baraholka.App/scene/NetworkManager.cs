using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Scene;

/// The two operations of the error panel's buttons: leave the app, open the update page.
public sealed class NetworkManager : Component
{
    /// What the scene builder hands over before the manager wakes.
    public sealed record Dependencies(IBrowser Browser)
    {
        /// The update page; empty: the update button logs and opens nothing.
        public string UrlUpdate { get; init; } = string.Empty;
    }

    private Dependencies _dependencies = null!;            // set once, by Init, before Awake

    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    public void Exit() => Loop.Quit(0);

    public void OpenUpdate()
    {
        if (string.IsNullOrEmpty(_dependencies.UrlUpdate))
        {
            Log.Warning("Update page cannot be opened: no browser or no address is set");
            return;
        }

        _ = _dependencies.Browser.OpenUrlAsync(_dependencies.UrlUpdate);
    }

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(NetworkManager)} woke without its dependencies; its builder calls Init first.");
    }
}
