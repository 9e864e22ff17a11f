namespace Baraholka.App.Core;

/// The analytics the start-up sequence drives: initialised with the key from the remote
/// configuration once the server accepted the login, started when the main window opens.
public interface IAnalytics
{
    void Initialise(string key);

    void Start();
}
