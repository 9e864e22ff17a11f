namespace Baraholka.App.Core.RemoteConfig;

/// The user record sent with every fetch; the service may pick values by it.
public sealed record UserAttributes(bool ExpansionFlag = false);
