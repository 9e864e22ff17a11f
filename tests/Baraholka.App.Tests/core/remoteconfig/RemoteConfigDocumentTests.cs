using System.Text;
using Baraholka.App.Core.RemoteConfig;

namespace Baraholka.App.Tests.Core.RemoteConfig;

public sealed class RemoteConfigDocumentTests
{
    // Each plain value kind a values dictionary may hold: the writer finds them by their run-time
    // type, so one it does not know would fail only when first used.
    public static TheoryData<object?, string> PlainValues => new()
    {
        { "text \"quoted\" <b>", "\"text \\u0022quoted\\u0022 \\u003Cb\\u003E\"" },
        { true, "true" },
        { 7000, "7000" },
        { 5_000_000_000L, "5000000000" },
        { 0.5, "0.5" },
        { 1.25f, "1.25" },
        { 12.50m, "12.50" },
        { null, "null" },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Plain_values_are_written_as_their_JSON_form(object? value, string json)
    {
        var document = RemoteConfigDocument.FromValues(new Dictionary<string, object?> { ["Extra"] = value });

        Assert.Equal("{\"Extra\":" + json + "}", Encoding.UTF8.GetString(document.ToUtf8Json()));
    }
}
