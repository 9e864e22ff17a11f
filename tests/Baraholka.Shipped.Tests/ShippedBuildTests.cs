using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Baraholka.Engine.Raylib;
using Xunit.Abstractions;

namespace Baraholka.Shipped.Tests;

/// The app as it ships: `dotnet publish -c Release` compiles it natively ahead of time, which
/// drops whatever the code reaches only by reflection and so fails in ways no JIT-run test sees.
/// This publishes it into a temporary folder and runs the executable there to Game.
public sealed class ShippedBuildTests : IDisposable
{
    // The bounds only stop a broken run: a native publish takes one to two minutes, and the app
    // reaches Game within a few seconds.
    private static readonly TimeSpan _publishBound = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan _runBound = TimeSpan.FromMinutes(2);

    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("baraholka-shipped-");

    public ShippedBuildTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Delete(recursive: true);

    [ShippedBuildFact]
    public void Published_app_holds_only_what_runs_and_reaches_Game_logged_in_to_its_local_server()
    {
        // Checked here as well as by the attribute: in CI a missing display or compiler fails.
        Assert.True(DisplayProbe.FindProblem() is null, $"{DisplayProbe.FindProblem()}; .ci/run starts Xvfb");
        Assert.True(NativeLinker.Find() is not null, "no C compiler (clang or gcc) on the PATH for the native link; .ci/run installs gcc");

        var published = Path.Combine(_folder.FullName, "app");
        var data = Path.Combine(_folder.FullName, "data");
        var project = Path.Combine(RepositoryRoot(), "src", "Baraholka.App", "Baraholka.App.csproj");
        var publish = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { "publish", project, "-c", "Release", "-o", published },
        };
        // The Release configuration builds and restores apart from the Debug build the test run
        // uses. No build server may outlive the publish, or one would be left after every run.
        publish.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        publish.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        publish.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        publish.Environment["DOTNET_NOLOGO"] = "1";
        publish.Environment["DOTNET_CLI_UI_LANGUAGE"] = "en";
        var (publishExit, publishOutput) = Run(publish, _publishBound);
        Assert.True(publishExit == 0, $"dotnet publish exited {publishExit}:\n{Tail(publishOutput)}");

        // Only what the executable uses: no app hosts or runtime settings of the executables it
        // references, which cannot start there, and no library symbols, which are compiled in.
        var top = Directory.EnumerateFileSystemEntries(published).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["Baraholka.App", "Baraholka.App.dbg", "appsettings.json", "assets", "catalogue", "libe_sqlite3.so", "libraylib.so"], top);

        var (runExit, runOutput) = Run(new ProcessStartInfo(Path.Combine(published, "Baraholka.App")) { ArgumentList = { "--until", "Game", "--data", data } }, _runBound);
        Assert.True(runExit == 0, $"the published app exited {runExit}:\n{Tail(runOutput)}");
        Assert.Contains("reached Game after ", runOutput, StringComparison.Ordinal);

        // The log in the given data folder: the client connected to the companion server the app
        // started in-process, and that server let it in.
        var log = string.Concat(Directory.GetFiles(Path.Combine(data, "logs")).Order(StringComparer.Ordinal).Select(File.ReadAllText));
        var local = Regex.Match(log, @"Local mode: companion server on (\S+),");
        Assert.True(local.Success, $"the log names no in-process companion server:\n{Tail(log)}");
        Assert.Contains($"Connecting to the companion server at {local.Groups[1].Value}", log, StringComparison.Ordinal);
        // The file quotes the server's structured values ("Guest"); the console does not.
        Assert.Matches(@"Connection \d+: logged in as ""?\w+", log);
    }

    /// Runs a child to its end within the bound (killed past it), with its standard output and
    /// error, which are also written to the test's output.
    private (int ExitCode, string Output) Run(ProcessStartInfo start, TimeSpan bound)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        void Keep(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        var clock = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(bound))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{start.FileName} did not end within {bound.TotalMinutes} minutes:\n{Tail(output.ToString())}");
        }

        // The parameterless wait also waits for the redirected streams to be read to their end.
        process.WaitForExit();
        string text;
        lock (output)
            text = output.ToString();
        _output.WriteLine($"{Path.GetFileName(start.FileName)} {string.Join(' ', start.ArgumentList)}: exit {process.ExitCode} after {clock.Elapsed.TotalSeconds:0} s");
        _output.WriteLine(text);
        return (process.ExitCode, text);
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];

    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Baraholka.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("Not inside the repository.");
        return folder;
    }
}
