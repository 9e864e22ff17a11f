namespace Baraholka.Shipped.Tests;

/// The C compiler the native publish links with: the SDK looks for clang on the PATH and takes
/// gcc when there is none (with the C library's development files, which gcc alone lacks).
internal static class NativeLinker
{
    /// The compiler's path, or null when neither is on the PATH.
    public static string? Find() => FindOnPath("clang") ?? FindOnPath("gcc");

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
