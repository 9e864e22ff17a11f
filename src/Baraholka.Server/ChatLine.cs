using Baraholka.Protocol;

namespace Baraholka.Server;

/// One line of the chat as it was broadcast: the linked account's name and standing, and the text
/// as the server kept it (cleaned and cut).
public sealed record ChatLine(string Author, AccountStatus Status, string Text, DateTimeOffset SentAt);
