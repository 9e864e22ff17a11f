using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Core;

/// Carries the app from launch to its main window through the start-up states.
public sealed partial class GameManager : Component
{
    public static GameManager? Instance { get; private set; }

    /// Called by the companion server's login-reply handler with the server's answer.
    public void LocalServerOnOnRequestLogin(TypeRequestLogin status)
    {
        _ = status;
    }
}
