namespace Baraholka.Protocol;

/// <summary>Verdict on a length prefix read from the stream.</summary>
public enum FrameCheck
{
    /// <summary>A message of that many bytes may follow.</summary>
    Valid,

    /// <summary>Zero or negative: the stream has lost its message boundaries.</summary>
    NotPositive,

    /// <summary>Positive but too short to hold the int message id.</summary>
    TooShort,

    /// <summary>Above the largest message accepted; buffering it would let a peer take the memory.</summary>
    TooLarge,
}
