using Baraholka.Logging;

namespace Baraholka.App.Core;

/// Analytics that write their events to the app's log. The key only decides whether analytics
/// are configured; it is never written anywhere.
public sealed class LogAnalytics : IAnalytics
{
    private readonly ILog _log;
    private bool _initialised;

    public LogAnalytics(ILog log) => _log = log;

    public bool IsInitialised => _initialised;

    public bool IsStarted { get; private set; }

    public void Initialise(string key)
    {
        _initialised = true;
        _log.Info(string.IsNullOrEmpty(key)
            ? "Analytics: initialised without a key"
            : "Analytics: initialised");
    }

    public void Start()
    {
        if (!_initialised)
        {
            _log.Warning("Analytics: start asked for before initialisation");
        }

        IsStarted = true;
        _log.Info("Analytics: session started");
    }
}
