using System.Diagnostics;
using Xunit.Abstractions;

namespace Reliability.Tests.Soak;

/// <summary>
/// A long random play in the headless host: after every action the floor screen, the hero record and
/// "UserInfo.json" agree and no error escaped, and over the run the managed memory stays flat.
/// KVZ_SOAK_FRAMES sets the length (200,000 frames unless set; docs/reliability.md).
/// </summary>
// Its measure is the managed heap of the whole process: other tests' worlds must not be on it meanwhile.
[Collection(RunsAlone.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const long DefaultFrames = 200_000;

    private static long Frames() =>
        long.TryParse(Environment.GetEnvironmentVariable("KVZ_SOAK_FRAMES"), out var n) && n > 0 ? n : DefaultFrames;

    /// <summary>Growth allowed from the first tenth of the run to the last: a fifth, and at least 4 MB.</summary>
    public static long MemoryMargin(long first) => Math.Max(first / 5, 4L << 20);

    [Fact]
    public void A_long_random_play_keeps_screen_record_and_save_equal_with_flat_memory()
    {
        var clock = Stopwatch.StartNew();
        using var run = new SoakRun(Frames());
        run.Play();
        long first = run.MemoryIn(firstTenth: true), last = run.MemoryIn(firstTenth: false);
        output.WriteLine($"{run.Summary} in {clock.Elapsed.TotalSeconds:0.0} s; managed memory: first tenth {first / 1024} KB, " +
            $"last tenth {last / 1024} KB, allowed {(first + MemoryMargin(first)) / 1024} KB");

        // The run must have gone where it claims to test.
        Assert.True(run.Bot.Battles > 0 && run.Bot.Defeats > 0 && run.Bot.Restarts > 0 && run.Bot.BestiaryVisits > 0 && run.Bot.StoreVisits > 0,
            "the run missed battles, defeats, new games, the store or the bestiary: " + run.Summary);
        Assert.True(run.Bot.FloorChanges > 0, "the run never took the stairs: " + run.Summary);
        Assert.True(last <= first + MemoryMargin(first), $"managed memory grew from {first / 1024} KB to {last / 1024} KB");
    }
}
