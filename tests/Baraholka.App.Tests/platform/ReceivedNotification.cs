namespace Baraholka.App.Tests.Platform;

/// One Notify call as the fake notification server received it.
public sealed record ReceivedNotification(uint Id, uint Replaces, string AppName, string Summary, string Body, string[] Actions);
