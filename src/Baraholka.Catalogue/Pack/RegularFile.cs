using System.Runtime.InteropServices;
using Baraholka.Catalogue.Records;
using Microsoft.Win32.SafeHandles;

namespace Baraholka.Catalogue.Pack;

/// Opens a file for reading only if it is a regular file, and never blocks doing so. A pack path
/// can name anything: opening a FIFO for reading waits for a writer that may never come, and a
/// device can be read without end, so either would stall start-up before a byte is checked.
internal static class RegularFile
{
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    /// Throws `InvalidDataException` for anything but a regular file, `IOException` when the
    /// file is missing or cannot be opened.
    public static SafeFileHandle OpenRead(string path)
    {
        // A first look by name, on every system: a directory or a device is refused unopened.
        var attributes = File.GetAttributes(path);
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
            throw NotRegular(path);
        if (!OperatingSystem.IsLinux())
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);

        // On Linux the name alone does not tell a FIFO or a device from a file. Opening without
        // blocking returns at once whatever the path names; the type is then asked of what was
        // opened, so a path swapped between a look and the open cannot slip through.
        var descriptor = Native.Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (descriptor < 0)
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        var handle = new SafeFileHandle((IntPtr)descriptor, ownsHandle: true);
        try
        {
            if (Native.Statx(descriptor, "", AtEmptyPath, StatxType, out var status) != 0)
                throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            if ((status.Mode & FileTypeMask) != RegularFileType)
                throw NotRegular(path);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static InvalidDataException NotRegular(string path) => new($"{path} is not a regular file.");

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
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxHead status);
    }
}
