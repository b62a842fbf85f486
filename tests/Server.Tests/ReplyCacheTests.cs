/*
 * Checks that ReplyCache hands a repeated claim the entry it already holds, and forgets entries by
 * age and by count, on a clock that moves only when the test sets it.
 */
using Quiz.Server.Rpc;

namespace Quiz.Server.Tests;

public class ReplyCacheTests
{
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UnixEpoch;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void EntriesAreKeptPerRoleAndForgottenByAgeAndCount()
    {
        var clock = new ManualClock();
        var cache = new ReplyCache(capacity: 3, keep: TimeSpan.FromMinutes(1), clock: clock);
        var first = cache.Claim(1, "a", "f", out var claimed);
        Assert.True(claimed);
        first.Complete(new CachedReply([1]));

        Assert.Same(first, cache.Claim(1, "a", "f", out claimed));
        Assert.False(claimed);
        cache.Claim(2, "a", "f", out claimed); // another role's id space
        Assert.True(claimed);

        // Two minutes is past the one-minute keep, so role 1 has to claim its id anew.
        clock.Now += TimeSpan.FromMinutes(2);
        cache.Claim(3, "x", "f", out _);
        cache.Claim(1, "a", "f", out claimed);
        Assert.True(claimed); // aged out

        for (var i = 0; i < 5; i++)
            cache.Claim(9, $"n{i}", "f", out _);
        // Five claims exceed the capacity of 3 while the clock stands still, so only the count can
        // have removed n0.
        cache.Claim(9, "n0", "f", out claimed);
        Assert.True(claimed); // pushed out by newer ones
    }
}
