using Microsoft.Extensions.Time.Testing;

namespace Baraholka.Server.Tests;

public sealed class RequestBudgetTests
{
    /// Takes requests as fast as the budget lets them go, stepping the clock to each wait's end.
    private static async Task<List<DateTimeOffset>> TakeAsync(RequestBudget budget, FakeTimeProvider clock, int count, Action<int>? before = null)
    {
        var times = new List<DateTimeOffset>();
        for (var i = 0; i < count; i++)
        {
            before?.Invoke(i);
            var take = budget.TakeAsync(CancellationToken.None);
            while (!take.IsCompleted)
            {
                clock.Advance(TimeSpan.FromMilliseconds(10));
                await Task.Yield();
            }

            await take;
            times.Add(clock.GetUtcNow());
        }

        return times;
    }

    [Fact]
    public async Task Requests_go_out_evenly_and_no_minute_holds_more_than_the_budget_even_after_a_hold()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var budget = new RequestBudget(60, clock);

        // A hold of 30 s after the first ten: the pacing alone would then let a burst through.
        var times = await TakeAsync(budget, clock, 200, i =>
        {
            if (i == 10)
                budget.HoldUntil(clock.GetUtcNow() + TimeSpan.FromSeconds(30));
        });

        for (var i = 0; i + 60 < times.Count; i++)
            Assert.True(times[i + 60] - times[i] >= TimeSpan.FromMinutes(1), $"61 requests within a minute from request {i}");
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, gap => Assert.True(gap >= TimeSpan.FromMilliseconds(990), $"a gap of {gap.TotalMilliseconds} ms"));
        Assert.InRange(times[^1] - times[0], TimeSpan.FromSeconds(199 + 29), TimeSpan.FromSeconds(199 + 32));
        Assert.Equal(200, budget.Sent);
    }
}
