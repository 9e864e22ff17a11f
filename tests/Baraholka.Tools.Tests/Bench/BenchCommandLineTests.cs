using System.Diagnostics;

namespace Baraholka.Tools.Tests.Bench;

/// The bench's own command line, run as a user runs it: help that names every command, help of
/// the load driver instead of a run of 10,000 connections, and a window bench without a display.
public sealed class BenchCommandLineTests
{
    [Fact]
    public async Task Help_lists_every_command_the_switch_takes_one_line_each()
    {
        var (code, output, _) = await RunAsync(null, "--help");

        Assert.Equal(0, code);
        foreach (var (name, _) in Baraholka.Bench.Program.Commands)
            Assert.Single(output, l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Load_help_prints_its_usage_and_starts_nothing()
    {
        var (code, output, _) = await RunAsync(null, "load", "--help");

        Assert.Equal(0, code);
        Assert.StartsWith("usage: Baraholka.Bench load", output[0], StringComparison.Ordinal);
        Assert.DoesNotContain(output, l => l.StartsWith("server on", StringComparison.Ordinal) || l.StartsWith("processors:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("scroll")]
    [InlineData("build")]
    public async Task Window_bench_without_a_display_says_so_in_one_line(string command)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var (code, output, errors) = await RunAsync(start => start.Environment.Remove("DISPLAY"), command);

        Assert.Equal(2, code);
        Assert.Empty(output);
        var line = Assert.Single(errors);
        Assert.Contains("no display", line, StringComparison.Ordinal);
    }

    private static async Task<(int Code, string[] Output, string[] Errors)> RunAsync(Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Baraholka.Bench.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment.Remove("WAYLAND_DISPLAY");
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            return (process.ExitCode, Lines(await output), Lines(errors));
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the bench did not end by itself: " + string.Join(' ', args));
        }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
