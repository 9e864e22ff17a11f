using System.Runtime.InteropServices;

namespace Baraholka.Server;

/// The process's limit on open file descriptors (RLIMIT_NOFILE), where the system has one to ask.
/// Every connection is a descriptor, so the connection cap must stay under it: a server that runs
/// out of descriptors can accept nothing, not even to refuse.
internal static class DescriptorLimit
{
    /// The soft limit, which is the one enforced; null where it cannot be read (Windows) or is unlimited.
    public static long? Soft()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // RLIMIT_NOFILE is 7 on Linux and 8 on the BSDs and macOS; rlim_t is 64 bits on all three.
        var resource = OperatingSystem.IsLinux() ? 7 : 8;
        if (getrlimit(resource, out var limit) != 0 || limit.Current >= long.MaxValue)
        {
            return null;
        }

        return (long)limit.Current;
    }

    /// Descriptors this process has open now, where the system lists them; else null.
    public static int? OpenNow()
    {
        foreach (var folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    return Directory.GetFileSystemEntries(folder).Length;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not listable here: try the next place, or say it is unknown.
            }
        }

        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
