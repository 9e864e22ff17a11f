using Baraholka.Engine.Scene;

namespace Baraholka.App.Server;

/// The key login window of developer builds. (Shell: filled in by the server-link work.)
public sealed class UserController : Component
{
    public void OpenWindow()
    {
    }

    public void CloseWindow()
    {
    }

    public void Connect()
    {
    }
}
