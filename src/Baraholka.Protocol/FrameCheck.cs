namespace Baraholka.Protocol;

/// Verdict on a length prefix read from the stream.
public enum FrameCheck
{
    /// A message of that many bytes may follow.
    Valid,

    /// Zero or negative: the stream has lost its message boundaries.
    NotPositive,

    /// Positive but too short to hold the int message id.
    TooShort,

    /// Above the largest message accepted; buffering it would let a peer take the memory.
    TooLarge,
}
