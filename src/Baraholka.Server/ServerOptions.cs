namespace Baraholka.Server;

/// <summary>Settings of the companion server; each limit has a default fit for a public service.</summary>
public sealed class ServerOptions
{
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port; <see cref="CompanionServer.Port"/> tells which.</summary>
    public int Port { get; set; }

    /// <summary>Folder of the SQLite store; created when missing.</summary>
    public string DataFolder { get; set; } = "data";

    public ServerStoreKind Store { get; set; } = ServerStoreKind.Sqlite;

    /// <summary>The key that logs in as a guest; empty turns guest login off.</summary>
    public string GuestKey { get; set; } = string.Empty;

    /// <summary>Keys that log in as an administrator; empty entries are ignored.</summary>
    public List<string> AdminKeys { get; set; } = [];

    /// <summary>Largest length prefix accepted; a larger one closes the connection.</summary>
    public int MaxFrameBytes { get; set; } = 1024 * 1024;

    /// <summary>A connection that has not logged in successfully by then is closed.</summary>
    public TimeSpan LoginDeadline { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection that sends nothing for this long is closed; zero turns the check off.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Messages waiting to be sent to one connection; a reader that falls further behind is disconnected.</summary>
    public int MaxSendQueueMessages { get; set; } = 256;

    /// <summary>Bytes waiting to be sent to one connection; a reader that falls further behind is disconnected.</summary>
    public int MaxSendQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Messages one connection may send within a second; more closes it.</summary>
    public int MaxMessagesPerSecond { get; set; } = 50;

    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Pending connections the operating system may hold before they are accepted.</summary>
    public int Backlog { get; set; } = 4096;

    public HiddenListPush HiddenListPush { get; set; } = HiddenListPush.None;

    /// <summary>Least time between two online-count pushes.</summary>
    public TimeSpan CountUsersInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock of every deadline and push; tests hand in a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
