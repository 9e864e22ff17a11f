namespace Baraholka.App.Core.RemoteConfig;

/// What the fetch-completed notification carries.
public sealed record RemoteConfigResponse(RemoteConfigOrigin Origin);
