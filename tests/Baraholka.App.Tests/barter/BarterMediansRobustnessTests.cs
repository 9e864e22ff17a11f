using Baraholka.App.Barter;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Barter;

public sealed class BarterMediansRobustnessTests
{
    [Fact]
    public void Hostile_median_answers_are_taken_or_refused_with_a_line_and_never_throw()
    {
        var medians = new BarterMedians();
        var log = new MemoryLog();
        HostileInput.CheckOnThisThread(
            HostileInput.Utf8("""{"available":true,"atMs":1700000000000,"medians":[{"item":"a","median":250,"sales":3}]}"""),
            bytes => medians.TakeAnswer(System.Text.Encoding.UTF8.GetString(bytes), log));
    }
}
