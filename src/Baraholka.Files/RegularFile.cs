using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Baraholka.Files;

/// Opens a file for reading only if it is a regular file no larger than its kind allows, and never
/// blocks doing so. A path in the data folder or on the command line can name anything: opening a
/// FIFO for reading waits for a writer that may never come, and a device such as `/dev/zero` reads
/// without end, so either would stall start-up or take all memory before a byte is checked.
public static class RegularFile
{
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxMode = 0x2;
    private const uint StatxSize = 0x200;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenNoFollow = 0x20000;
    private const int OpenCloseOnExec = 0x80000;
    private const int TooManyLinks = 40; // ELOOP: the last part of the path is a link

    /// Opens <paramref name="path"/> for reading. Throws <see cref="NotARegularFileException"/>
    /// (an `IOException`) for anything but a regular file or for one longer than
    /// <paramref name="maxBytes"/>, and other
    /// `IOException` when the file is missing or cannot be opened.
    public static SafeFileHandle OpenRead(string path, long maxBytes = long.MaxValue)
    {
        // A first look by name, on every system: a directory or a device is refused unopened.
        var attributes = File.GetAttributes(path);
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
            throw NotARegularFileException.WrongType(path);
        if (!OperatingSystem.IsLinux())
        {
            var opened = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            if (RandomAccess.GetLength(opened) > maxBytes)
            {
                opened.Dispose();
                throw NotARegularFileException.TooLarge(path, maxBytes);
            }

            return opened;
        }

        // On Linux the name alone does not tell a FIFO or a device from a file. Opening without
        // blocking returns at once whatever the path names; type and size are then asked of what
        // was opened, so a path swapped between a look and the open cannot slip through.
        var handle = OpenDescriptor(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        try
        {
            var status = Examine(handle, path);
            if ((status.Mode & FileTypeMask) != RegularFileType)
                throw NotARegularFileException.WrongType(path);
            if (status.Size > (ulong)maxBytes)
                throw NotARegularFileException.TooLarge(path, maxBytes);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// The whole of a regular file of at most <paramref name="maxBytes"/>. The cap holds while
    /// reading too, since a file may grow after it was examined and some (under `/proc`) claim
    /// no size at all.
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var handle = OpenRead(path, maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long offset = 0;
        while (true)
        {
            var count = RandomAccess.Read(handle, chunk, offset);
            if (count == 0)
                return buffer.ToArray();
            offset += count;
            if (offset > maxBytes)
                throw NotARegularFileException.TooLarge(path, maxBytes);
            buffer.Write(chunk, 0, count);
        }
    }

    /// <see cref="ReadAllBytes"/> as UTF-8 text.
    public static string ReadAllText(string path, long maxBytes) => Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));

    /// Takes every permission outside <paramref name="allowed"/> away from the file at
    /// <paramref name="path"/>. A link is never followed: the mode of whatever it points to (a
    /// file elsewhere, or `/dev/zero` for the whole machine) is not ours to change, so a link, like
    /// anything else that is not a regular file, is left as it is.
    public static ModeChange Restrict(string path, UnixFileMode allowed)
    {
        if (OperatingSystem.IsWindows())
            return ModeChange.Unchanged;
        if (!OperatingSystem.IsLinux())
            return RestrictByName(path, allowed);

        var descriptor = Native.Open(path, OpenReadOnly | OpenNonBlocking | OpenNoFollow | OpenCloseOnExec);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error == TooManyLinks)
                return ModeChange.NotRegular;
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}");
        }

        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        var status = Examine(handle, path);
        if ((status.Mode & FileTypeMask) != RegularFileType)
            return ModeChange.NotRegular;
        var mode = status.Mode & 0xFFF;
        if ((mode & ~(int)allowed) == 0)
            return ModeChange.Unchanged;
        // Changed on the opened file, so the file examined is the file changed.
        if (Native.Fchmod(descriptor, mode & (int)allowed) != 0)
            throw new IOException($"{path}: the mode cannot be changed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return ModeChange.Restricted;
    }

    private static ModeChange RestrictByName(string path, UnixFileMode allowed)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
            return ModeChange.NotRegular;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~allowed) == 0)
            return ModeChange.Unchanged;
        File.SetUnixFileMode(path, mode & allowed);
        return ModeChange.Restricted;
    }

    private static SafeFileHandle OpenDescriptor(string path, int flags)
    {
        var descriptor = Native.Open(path, flags);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            var message = $"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}";
            throw error == 2 ? new FileNotFoundException(message, path) : new IOException(message);
        }

        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    private static StatxHead Examine(SafeFileHandle handle, string path)
    {
        if (Native.Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxMode | StatxSize, out var status) != 0)
            throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return status;
    }

    /// The head of the kernel's `struct statx`, which is the same on every Linux architecture.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatxHead
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint User;
        public uint Group;
        public ushort Mode;
        public ushort Spare;
        public ulong Inode;
        public ulong Size;
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxHead status);

        [DllImport("libc", EntryPoint = "fchmod", SetLastError = true)]
        public static extern int Fchmod(int descriptor, int mode);
    }
}

/// What <see cref="RegularFile.Restrict"/> did.
public enum ModeChange
{
    /// The file already had no permission outside the allowed ones.
    Unchanged,

    /// Permissions were taken away.
    Restricted,

    /// The path is a link or something other than a regular file, and was left alone.
    NotRegular,
}

/// The path names something other than a regular file (a FIFO, a device, a folder), or a file
/// too large for what it is meant to hold. Its message says which, without any of the content.
public sealed class NotARegularFileException : IOException
{
    private NotARegularFileException(string path, string problem)
        : base($"{path} {problem}.") =>
        Problem = problem;

    /// What is wrong, without the path: "is not a regular file" or "is larger than N bytes".
    public string Problem { get; }

    internal static NotARegularFileException WrongType(string path) => new(path, "is not a regular file");

    internal static NotARegularFileException TooLarge(string path, long maxBytes) => new(path, $"is larger than {maxBytes} bytes");
}
