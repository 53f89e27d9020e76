using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>
/// One long random play: boots the shipped game, climbs to floor 2 by the winning route, lets <see cref="SoakBot"/> act until the frame count
/// is reached, checks after every action that the floor screen's counters, the live hero record and
/// "UserInfo.json" agree, that the floor has its 121 views and that no error escaped, and samples the
/// managed memory a hundred times along the way.
/// </summary>
public sealed class SoakRun : IDisposable
{
    public TestWorld Tower { get; } = TestWorld.Build().Shipped().Seed(11).Create();
    public SoakBot Bot { get; }
    public List<(long frame, long bytes)> Memory { get; } = new();
    public long Target { get; }

    private readonly List<string> errors = new();

    public SoakRun(long frames, int seed = 20261222)
    {
        Target = frames;
        Tower.Boot();
        Tower.Host.World.Log.EntryWritten += entry =>
        {
            if (entry.Level == LogLevel.Error) errors.Add(entry.Message);
        };
        Assert.True(Tower.RunToTitle(), "boot did not reach the title: " + Tower.LoadingLines);
        Opening.ClimbToSecondFloor(Tower);
        Bot = new SoakBot(Tower, seed);
    }

    public void Play()
    {
        long nextSample = 0, every = Math.Max(1, Target / 100);
        while (Bot.Frames < Target)
        {
            Bot.Act();
            try { CheckAfterAction(); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"after action {Bot.Actions} (frame {Bot.Frames}): {e.Message}\nlast taps: {Bot.RecentTaps}"); }
            Assert.True(errors.Count == 0, $"after action {Bot.Actions} (frame {Bot.Frames}) an error escaped: {errors.FirstOrDefault()}\nlast taps: {Bot.RecentTaps}");
            if (Bot.Frames >= nextSample)
            {
                Memory.Add((Bot.Frames, GC.GetTotalMemory(forceFullCollection: true)));
                nextSample += every;
            }
        }
    }

    public string Summary =>
        $"{Bot.Frames} frames, {Bot.Actions} actions; floors {string.Join(",", Bot.FloorsVisited.Order())}, {Bot.Battles} battles, " +
        $"{Bot.Purchases} purchases in {Bot.StoreVisits} store visits, {Bot.BestiaryVisits} bestiary visits, {Bot.Defeats} defeats, {Bot.Restarts} new games, {Bot.FloorChanges} floor changes";

    /// <summary>The median of the memory samples taken in the first or the last tenth of the run.</summary>
    public long MemoryIn(bool firstTenth)
    {
        var sorted = Memory.Where(s => firstTenth ? s.frame <= Target / 10 : s.frame >= Target - Target / 10).Select(s => s.bytes).Order().ToList();
        Assert.NotEmpty(sorted);
        return sorted[sorted.Count / 2];
    }

    private void CheckAfterAction()
    {
        var hero = UserInfo.Instance.GetCurrentUser();
        // Where the game saves now: the main tower's folder, or a challenge's the bot has gone into.
        var saved = JsonMapper.ToObject<User>(FileStore.ReadAllText(Path.Combine(KVZ.Manager.PlayedTower.Current.SaveFolder, UserData.FILENAME)));
        Assert.Equal(JsonMapper.ToJson(hero), JsonMapper.ToJson(saved));
        if (FloorPlay.Screen == null) return;
        FloorPlay.AssertCountersAgree(Tower);
        Assert.Equal(121, FightContorl.Instance.gridProDict.Count);
        Assert.Equal(121, Tower.Host.Get($"{TestWorld.FloorRoot}/Center/Middle").Children.Count(c => c.activeSelf));
    }

    public void Dispose() => Tower.Dispose();
}
