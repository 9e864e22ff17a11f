using System.Buffers;
using System.IO.MemoryMappedFiles;
using Microsoft.Win32.SafeHandles;

namespace Baraholka.Catalogue.Pack;

/// A read-only mapping of one stretch of a pack file, handed out as memory: its pages are read
/// from the file when first touched and may be dropped again by the system, so bytes nobody
/// looks at cost no memory.
///
/// It is never unmapped: the icons and levels built on it keep slices of it for as long as the
/// catalogue lives, and unmapping under them would turn every later read into a fault. An
/// edition switched away from leaves its mapping's address space behind; its pages are the
/// file's own, so the system takes them back when it needs the memory.
internal sealed unsafe class MappedPackSection : MemoryManager<byte>
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;
    private readonly int _length;
    private int _released;

    private MappedPackSection(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        _file = file;
        _view = view;
        _length = length;
        byte* pointer = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        // The view starts at the page below the offset asked for.
        _start = pointer + view.PointerOffset;
    }

    /// <paramref name="length"/> bytes of the file from <paramref name="offset"/>; nothing is
    /// mapped for an empty stretch.
    public static ReadOnlyMemory<byte> Map(SafeFileHandle file, long offset, long length)
    {
        if (length == 0)
            return ReadOnlyMemory<byte>.Empty;
        if (length > int.MaxValue)
            throw new InvalidDataException("the icon and level sections are too large to map.");
        var mapping = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        try
        {
            var view = mapping.CreateViewAccessor(offset, length, MemoryMappedFileAccess.Read);
            return new MappedPackSection(mapping, view, (int)length).Memory;
        }
        catch
        {
            mapping.Dispose();
            throw;
        }
    }

    public override Span<byte> GetSpan() => new(_start, _length);

    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)elementIndex, (uint)_length, nameof(elementIndex));
        return new MemoryHandle(_start + elementIndex, default, this);
    }

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        // Never called by hand (see above), and there is no finaliser: a span read from the
        // section can outlive every reference to it, and unmapping under it would fault.
        if (!disposing || Interlocked.Exchange(ref _released, 1) != 0)
            return;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
