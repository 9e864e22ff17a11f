using System.Buffers;

namespace Baraholka.Server;

/// Buffers for whole frames, in and out. Small ones come from the shared pool, which keeps only a
/// few of each size. Large ones are allocated plainly and left to the collector: the shared pool
/// keeps what it is given for as long as no memory pressure trims it, so a burst of large messages
/// would otherwise pin their buffers for the life of the process.
internal static class FrameBuffers
{
    public const int PooledUpTo = 16 * 1024;

    public static byte[] Rent(int size) =>
        size <= PooledUpTo ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);

    /// Hands a buffer from <see cref="Rent"/> back; a large one is simply dropped.
    public static void Return(byte[] buffer)
    {
        if (buffer.Length <= PooledUpTo)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
