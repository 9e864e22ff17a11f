namespace Baraholka.Server;

/// Settings of the companion server; each limit has a default fit for a public service.
public sealed class ServerOptions
{
    public string Host { get; set; } = "127.0.0.1";

    /// 0 picks a free port; <see cref="CompanionServer.Port"/> tells which.
    public int Port { get; set; }

    /// Folder of the SQLite store; created when missing.
    public string DataFolder { get; set; } = "data";

    public ServerStoreKind Store { get; set; } = ServerStoreKind.Sqlite;

    /// The PostgreSQL database of <see cref="ServerStoreKind.Postgres"/>, as an Npgsql connection
    /// string. It may hold a password, so it is never logged whole.
    public string ConnectionString { get; set; } = string.Empty;

    /// This node's name among the nodes sharing one PostgreSQL database; empty makes one from the
    /// host name and a random part. Two nodes must never share a name.
    public string NodeId { get; set; } = string.Empty;

    /// How often a node of a shared database sends its online count when it has not changed.
    public TimeSpan NodeHeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// A node not heard from for this long no longer counts in the online count.
    public TimeSpan NodeStaleAfter { get; set; } = TimeSpan.FromSeconds(15);

    /// The wait between tries to reach a shared database that went away, and between tries to
    /// store a chat line it refused.
    public TimeSpan DatabaseRetryInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// Events kept in a shared database for a node that lost it to catch up from.
    public int NodeEventsKept { get; set; } = 10_000;

    /// The key that logs in as a guest; empty turns guest login off.
    public string GuestKey { get; set; } = string.Empty;

    /// Keys that log in as an administrator; empty entries are ignored.
    public List<string> AdminKeys { get; set; } = [];

    /// Largest length prefix accepted; a larger one closes the connection.
    public int MaxFrameBytes { get; set; } = 1024 * 1024;

    /// Largest length prefix accepted before a login: a stranger has nothing large to say, so an
    /// unfinished message from one holds at most this much.
    public int MaxFrameBytesBeforeLogin { get; set; } = 4 * 1024;

    /// A message must be whole this long after its first byte arrived, or its connection is closed:
    /// only whole messages count as activity, so without it a connection could hold a part for ever.
    public TimeSpan MessageDeadline { get; set; } = TimeSpan.FromSeconds(10);

    /// Bytes of unfinished messages all connections together may hold; past it the connections
    /// holding the most are closed until a quarter of the budget is free again.
    public long MaxBufferedBytes { get; set; } = 256L * 1024 * 1024;

    /// A connection that has not logged in successfully by then is closed.
    public TimeSpan LoginDeadline { get; set; } = TimeSpan.FromSeconds(10);

    /// A connection that sends nothing for this long is closed; zero turns the check off.
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// Failed logins one connection may make; the answer to the last is sent, then the connection is closed.
    public int MaxFailedLoginsPerConnection { get; set; } = 3;

    /// Failed logins in a row from one address that are answered at once.
    public int FailedLoginsAnsweredAtOnce { get; set; } = 3;

    /// The wait before answering the first failed login past <see cref="FailedLoginsAnsweredAtOnce"/>;
    /// each further one waits twice as long, up to <see cref="FailedLoginMaxDelay"/>.
    public TimeSpan FailedLoginFirstDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan FailedLoginMaxDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// Failed logins from one address are logged at most once in this long, with a count.
    public TimeSpan FailedLoginLogInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// Addresses whose failed logins are remembered; past it the one that failed longest ago is forgotten.
    public int MaxFailedLoginAddresses { get; set; } = 10_000;

    /// Connections from one address that have not logged in; one more is closed at once. A
    /// connection that logs in no longer counts.
    public int MaxUnauthenticatedPerAddress { get; set; } = 16;

    /// Messages waiting to be sent to one connection; a reader that falls further behind is
    /// disconnected. A chat of 200 speakers writes some 180 lines a second, so this is about five
    /// seconds of slack for a reader on a slow link; the lines are encoded once for everyone, so
    /// a queued message holds a few dozen bytes of its own.
    public int MaxSendQueueMessages { get; set; } = 1024;

    /// Bytes waiting to be sent to one connection; a reader that falls further behind is disconnected.
    public int MaxSendQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// Requests one connection may send within a second; more closes it. Acknowledgements are not
    /// requests and do not count: each message the server sends earns one, and more closes it.
    public int MaxMessagesPerSecond { get; set; } = 50;

    /// Connections served at once; more are accepted and closed at once. Lowered at start to what
    /// the descriptor limit holds, less what is open then and <see cref="DescriptorReserve"/>.
    public int MaxConnections { get; set; } = 20_000;

    /// Descriptors kept free beside the connections: for accepting one over the cap in order to
    /// refuse it, the store's files and whatever else the process opens later.
    public int DescriptorReserve { get; set; } = 64;

    /// Pending connections the operating system may hold before they are accepted.
    public int Backlog { get; set; } = 4096;

    public HiddenListPush HiddenListPush { get; set; } = HiddenListPush.None;

    /// PEM certificate of the listener; empty serves plain TCP. Intermediates may follow the
    /// server's own certificate in the same file and are sent along in the handshake.
    public string TlsCertificateFile { get; set; } = string.Empty;

    /// PEM private key of <see cref="TlsCertificateFile"/>; empty when the key is in that file.
    public string TlsKeyFile { get; set; } = string.Empty;

    /// A TLS handshake not finished this long after the connect closes the connection, so a peer
    /// that connects and says nothing cannot hold a slot until the login deadline.
    public TimeSpan TlsHandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// Each connection starts with a PROXY protocol version 2 header from the balancer in front,
    /// which names the client's own address; that address, not the balancer's, is the one the
    /// per-address limits count and the log names. A connection without a valid header is closed,
    /// so turn it on only when every connection comes through such a balancer.
    public bool ProxyProtocol { get; set; }

    /// The PROXY header must be whole this long after the connect, or the connection is closed: a
    /// balancer sends it at once, and a peer that sends none must not hold a slot until the login
    /// deadline.
    public TimeSpan ProxyHeaderTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// Least time between two online-count pushes.
    public TimeSpan CountUsersInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// The publisher's OAuth token endpoint, where an account connect's code is exchanged for the
    /// account; empty turns account linking off (every connect fails, with a log line).
    public string OAuthTokenUrl { get; set; } = string.Empty;

    /// The client pair this server was registered with at the publisher. The secret goes only to
    /// the token endpoint and is never logged.
    public string OAuthClientId { get; set; } = string.Empty;

    public string OAuthClientSecret { get; set; } = string.Empty;

    /// How long one code exchange may take, connect and answer together.
    public TimeSpan OAuthTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// Code exchanges in flight at once over all connections; further connects wait their turn
    /// (within <see cref="OAuthTimeout"/>), so a crowd cannot flood the publisher from here.
    public int MaxConcurrentAccountConnects { get; set; } = 32;

    /// Account connects one connection, and all connections from one address together, may make
    /// within a minute; the rest are refused before any token request and get no answer, as a
    /// failed connect does.
    public int AccountConnectsPerMinute { get; set; } = 5;

    /// Chat lines kept (in the store too) and handed to a connection right after its login.
    public int ChatHistoryLength { get; set; } = 100;

    /// Longer chat lines are cut to this many characters.
    public int MaxChatLineLength { get; set; } = 90;

    /// Longer profile names are cut to this many characters before they are looked up or stored.
    public int MaxProfileNameLength { get; set; } = 64;

    /// Most profiles one account may rate for the first time in one UTC day; changing a rating
    /// it gave before is always let through. Each rating is a row kept for good, so without a
    /// cap one account can fill the store with made-up profiles.
    public int RatingsPerAccountPerDay { get; set; } = 200;

    /// Least time between two chat lines of one account, over all its connections; a line sooner
    /// than that is dropped.
    public TimeSpan ChatLineInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// The game API's base address (e.g. http://127.0.0.1:PORT); empty leaves the market service
    /// off. With it, one node at a time walks the market and every node pushes deals.
    public string GameApi { get; set; } = string.Empty;

    /// The client pair the market service sends to the game API. The secret is never logged; give
    /// it through BARAHOLKA_Server__GameApiClientSecret to keep it off the command line.
    public string GameApiClientId { get; set; } = string.Empty;

    public string GameApiClientSecret { get; set; } = string.Empty;

    /// The listing.json of a prepared item folder: the items (and their categories) to watch.
    public string MarketCatalogue { get; set; } = string.Empty;

    /// The region whose market is watched, as it appears in the game API's paths.
    public string MarketRegion { get; set; } = "RU";

    /// Requests a minute the market service may send to the game API; it never sends more in any
    /// minute, and waits longer when the API says so.
    public int MarketBudget { get; set; } = 600;

    /// On a node of its own, walk only once the first subscription came (local mode's in-process
    /// server, so an app whose user never looks at deals sends the game API nothing for them).
    public bool MarketWalkOnFirstSubscriber { get; set; }

    /// Most history pages (of 100 sales) read for one item on one visit.
    public int MarketHistoryPages { get; set; } = 20;

    /// How long a walking node's lease on a shared database lasts without renewal: another node
    /// takes over the walk this long after the walker stopped renewing it at the latest.
    public TimeSpan MarketLeaseTime { get; set; } = TimeSpan.FromSeconds(9);

    /// The clock of every deadline and push; tests hand in a manual one. A field, not a property:
    /// settings are bound onto properties, and a clock is never a setting (the generated binder
    /// cannot build one either).
    public TimeProvider Clock = TimeProvider.System;
}
