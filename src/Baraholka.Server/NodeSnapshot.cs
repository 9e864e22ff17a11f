namespace Baraholka.Server;

/// The shared state as of one event number: the hidden list, the chat lines of other nodes after
/// the number a node asked from (each with its own number, body as stored), and the history.
internal sealed record NodeSnapshot(
    long Seq,
    IReadOnlyList<string> Hidden,
    IReadOnlyList<(long Seq, string Body)> MissedChat,
    IReadOnlyList<ChatLine> History);
