using KVZ.Manager;
using KVZ.Solver;
using KVZ.View;
using Reliability.Tests.Support;
using TowerChecker;

namespace Reliability.Tests.Soak;

/// <summary>
/// Random taps do not get past the first floor of the shipped tower, so the soak opens with the tower
/// checker's winning route up to floor 2: there the hero arrives beside the stairs down, and the random
/// play goes up and down the stairs from then on. The crash test starts some of its folders from the
/// same route, on floors 2 and 3.
/// </summary>
public static class Opening
{
    private static readonly Lazy<CheckReport> Check = new(() => TowerCheck.RunFile(ShippedFiles.ConfigPath));

    public static void ClimbToSecondFloor(TestWorld tower) => Climb(tower, 2);

    /// <summary>
    /// From the title, a new game played along the winning route until the hero arrives on floor
    /// <paramref name="floor"/>; <paramref name="arrived"/> hears of each floor reached on the way.
    /// </summary>
    public static void Climb(TestWorld tower, int floor, Action<int>? arrived = null)
    {
        var report = Check.Value;
        Assert.True(report.Passed, "the shipped tower has no winning route");
        var host = tower.Host;
        Assert.True(host.RunUntil(() => host.IsActive("PanelStart(Clone)/Bg/AgainButton"), 3f, TestWorld.Frame));
        host.Tap("PanelStart(Clone)/Bg/AgainButton", TestWorld.Frame);
        Assert.True(host.RunUntil(() => FloorPlay.Screen != null && FightContorl.Instance.isShowUserMove, 10f, TestWorld.Frame));
        int reached = 1;
        foreach (var move in report.Route!)
        {
            if (FightContorl.Instance.checkpointNum > reached)
            {
                reached = FightContorl.Instance.checkpointNum;
                arrived?.Invoke(reached);
            }
            if (reached == floor) return;
            switch (move)
            {
                case StepMove step:
                    var at = FightContorl.Instance.userPoint;
                    var button = (step.Row - at.x, step.Column - at.y) switch
                    {
                        (-1, 0) => "Up",
                        (1, 0) => "Down",
                        (0, -1) => "Left",
                        _ => "Right",
                    };
                    host.Tap($"{TestWorld.FloorRoot}/Bottom/Pad/{button}", TestWorld.Frame);
                    if (WindowManager.Instance.Get<Fight>()?.IsVisible() == true) host.Tap("Fight(Clone)/Fight/SkipButton", TestWorld.Frame);
                    if (WindowManager.Instance.Get<PanelStore>()?.IsVisible() == true) host.Tap("PanelStore(Clone)/Bg/BackButton", TestWorld.Frame);
                    break;
                case BuyMove buy:
                    host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ShopButton", TestWorld.Frame);
                    host.Tap($"PanelStore(Clone)/Bg/Goods/{buy.Good.Button}", TestWorld.Frame);
                    host.Tap("PanelStore(Clone)/Bg/BackButton", TestWorld.Frame);
                    break;
            }
            host.RunUntil(() => FloorPlay.Screen?.maskPro is not { activeSelf: true }, 2f, TestWorld.Frame);
        }
        if (FightContorl.Instance.checkpointNum > reached) arrived?.Invoke(FightContorl.Instance.checkpointNum);
        Assert.Equal(floor, FightContorl.Instance.checkpointNum);
    }
}
