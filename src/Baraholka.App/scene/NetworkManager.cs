using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Scene;

/// The two operations of the error panel's buttons: leave the app, open the update page.
public sealed class NetworkManager : Component
{
    // Set by the screen builder before the component wakes.
    internal string _urlUpdate = string.Empty;
    internal IBrowser? _browser;
    public void Exit() => Loop.Quit(0);

    public void OpenUpdate()
    {
        if (_browser is null || string.IsNullOrEmpty(_urlUpdate))
        {
            Log.Warning("Update page cannot be opened: no browser or no address is set");
            return;
        }

        _browser.OpenUrl(_urlUpdate);
    }
}
