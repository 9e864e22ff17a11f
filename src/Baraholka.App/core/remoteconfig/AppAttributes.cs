namespace Baraholka.App.Core.RemoteConfig;

/// The app record sent with every fetch; the service may pick values by it.
public sealed record AppAttributes(int Level = 0, int Score = 0, string AppVersion = "");
