using System.Diagnostics;
using Xunit.Abstractions;

namespace Reliability.Tests.Soak;

/// <summary>
/// Long random play in the headless host. KVZ_SOAK_FRAMES sets the length; without it the run is kept
/// short enough for every test run (docs/reliability.md gives the long form).
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const long ShortRun = 40_000;
    private const long LongRun = 200_000;

    private static long Frames(long fallback) =>
        long.TryParse(Environment.GetEnvironmentVariable("KVZ_SOAK_FRAMES"), out var n) && n > 0 ? n : fallback;

    /// <summary>Growth allowed from the first tenth of the run to the last: a fifth, and at least 4 MB.</summary>
    public static long MemoryMargin(long first) => Math.Max(first / 5, 4L << 20);

    [Fact]
    public void A_random_play_keeps_screen_record_and_save_equal_on_every_floor_it_reaches()
    {
        var clock = Stopwatch.StartNew();
        using var run = new SoakRun(Frames(ShortRun));
        run.Play();
        output.WriteLine($"{run.Summary} in {clock.Elapsed.TotalSeconds:0.0} s");
        // The run must have gone where it claims to test.
        Assert.True(run.Bot.Battles > 0 && run.Bot.Defeats > 0 && run.Bot.Restarts > 0 && run.Bot.BestiaryVisits > 0 && run.Bot.StoreVisits > 0,
            "the run missed battles, defeats, new games, the store or the bestiary: " + run.Summary);
        Assert.True(run.Bot.FloorsVisited.Count >= 2, "the run never changed floor: " + run.Summary);
    }

    [Fact]
    public void Managed_memory_stays_flat_over_a_long_random_play()
    {
        using var run = new SoakRun(Frames(LongRun));
        run.Play();
        long first = run.MemoryIn(firstTenth: true), last = run.MemoryIn(firstTenth: false);
        output.WriteLine($"{run.Summary}; managed memory: first tenth {first / 1024} KB, last tenth {last / 1024} KB, allowed {(first + MemoryMargin(first)) / 1024} KB");
        Assert.True(last <= first + MemoryMargin(first), $"managed memory grew from {first / 1024} KB to {last / 1024} KB");
    }
}
