using System.Globalization;
using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.Engine.Tests.Logging;

/// The renderer of the logs that are not Serilog must read as the app's log file: each expected
/// line here is what Serilog renders for the same template and values.
public sealed class MessageTemplateTests
{
    public static TheoryData<string, object?[], string> Cases => new()
    {
        // Holes bind in order; one without a value stays as written, values past the holes go.
        { "Saved {Count} lots to {Path:l}", [3, "/tmp/a"], "Saved 3 lots to /tmp/a" },
        { "{A} and {B}", [1], "1 and {B}" },
        { "{A}", [1, 2], "1" },
        { "{A} {A}", [1, 2], "2 2" },
        { "{__1}", ["first", "second"], "\"second\"" },
        // All-number holes bind by index; mixed with names, they bind in order.
        { "{1} {0} {1}", ["a", "b"], "\"b\" \"a\" \"b\"" },
        { "{1} {0}", ["a"], "{1} \"a\"" },
        { "{Name} {0}", ["a", "b"], "\"a\" \"b\"" },
        // Braces: doubled ones are text, broken holes are text as written.
        { "{{A}} {A}}}", [1], "{A} 1}" },
        { "open {A", [1], "open {A" },
        { "{ A } {A B} {} {1a} {.a} {a.b}", [1], "{ A } {A B} {} {1a} {.a} 1" },
        { "{A,x} {A,} {A,-3:l}|", ["v"], "{A,x} {A,} v  |" },
        // Strings: quoted with their quotes escaped, bare with ":l" (and with ":l" alone).
        { "{A} {B:l} {C:lj}", ["say \"hi\"", "say \"hi\"", "c"], "\"say \\\"hi\\\"\" say \"hi\" \"c\"" },
        { "{A} {B:l}", [null, null], "null null" },
        // Other values: formatted with the hole's format, padded to its width.
        { "{A:0.0} s, {B:x2}, {C:u}", [2.25, 255, new DateTime(2024, 1, 2, 3, 4, 5)], "2.3 s, ff, 2024-01-02 03:04:05Z" },
        { "[{A,5}] [{B,-5}] [{C,2}]", [1, "ab", 12345], "[    1] [\"ab\" ] [12345]" },
        { "{A} {B} {C} {D}", [true, 'c', DayOfWeek.Monday, TimeSpan.FromSeconds(75)], "True c Monday 00:01:15" },
        { "{A} {B}", [new Uri("http://h/p"), new Version(1, 2)], "http://h/p \"1.2\"" },
        { "{A} {$B}", [new Plain(), new List<int> { 1 }], "\"plain\" \"System.Collections.Generic.List`1[System.Int32]\"" },
        // Sequences, dictionaries and tuples read as Serilog writes them.
        { "{A} {B:0.0}", [new[] { "x", null }, new List<double> { 1.25 }], "[\"x\", null] [1.3]" },
        { "{A} {B}", [new Dictionary<string, int> { ["k"] = 1 }, (1, "a")], "[(\"k\": 1)] [1, \"a\"]" },
        { "{A} {B}", [new byte[] { 1, 171 }, new byte[2000]], "\"01AB\" \"00000000000000000000000000000000... (2000 bytes)\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Renders_as_serilog_does(string template, object?[] values, string expected) =>
        Assert.Equal(expected, MessageTemplate.Render(template, values));

    [Fact]
    public void Numbers_render_in_the_invariant_culture_whatever_the_thread_has()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
        try
        {
            Assert.Equal("2.5 s, 1,234", MessageTemplate.Render("{A} s, {B:N0}", [2.5, 1234]));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// Serilog drops such a line; a test double throws, so the test that logs it fails.
    [Fact]
    public void A_format_the_value_does_not_take_throws() =>
        Assert.Throws<FormatException>(() => MessageTemplate.Render("{Count:l}", [3]));

    [Fact]
    public void Memory_log_lines_carry_their_level_and_exception_and_user_text_stays_text()
    {
        var log = new MemoryLog();

        log.Debug("{A}", 1);
        log.Info("Link {Link:l}", "{0} {Name}");
        log.Warning("{A} {B} {C} {D}", 1, 2, 3, 4);
        log.Error(new InvalidOperationException("boom"), "Save of {Path:l} failed", "/a");
        log.Fatal("Stopped");

        Assert.Equal(
            ["DBG 1", "INF Link {0} {Name}", "WRN 1 2 3 4", "ERR Save of /a failed: InvalidOperationException: boom", "FTL Stopped"],
            log.Lines);
    }

    [Fact]
    public void A_line_whose_level_is_off_boxes_and_renders_nothing()
    {
        var log = new WarningsOnly();
        log.Info("{A} {B} {C}", 1, 2.5, DayOfWeek.Monday);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            log.Info("{A}", i);
            log.Debug("{A} {B} {C}", i, 2.5, DayOfWeek.Monday);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        log.Warning("{A}", 1);
        Assert.Equal(["1"], log.Lines);
    }

    private sealed class Plain
    {
        public override string ToString() => "plain";
    }

    private sealed class WarningsOnly : TextLog
    {
        public List<string> Lines { get; } = [];

        public override bool IsEnabled(LogLevel level) => level >= LogLevel.Warning;

        protected override void WriteLine(LogLevel level, string message, Exception? exception) => Lines.Add(message);
    }
}
