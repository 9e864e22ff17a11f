using Baraholka.Protocol;

namespace Baraholka.Server;

/// The game account a connection linked through the publisher: the only identity its chat lines
/// are written under. <see cref="Id"/> is the publisher's, stable across renames and connections.
public sealed record BoundAccount(string Id, string Login, AccountStatus Status);
