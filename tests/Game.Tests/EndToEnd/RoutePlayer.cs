using KVZ.Manager;
using KVZ.Solver;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.EndToEnd;

/// <summary>Plays a route's moves on the real floor screen, tap by tap, as a player would.</summary>
public static class RoutePlayer
{
    private const float Frame = 0.05f;

    private static FightContorl Floor => FightContorl.Instance;
    private static WindowManager Windows => WindowManager.Instance;

    public static void Play(HeadlessHost host, RouteMove move)
    {
        switch (move)
        {
            case StepMove step:
                Assert.Equal(step.Floor, Floor.checkpointNum);
                Step(host, step.Row, step.Column);
                break;
            case TapMove tap:
                Assert.Equal(tap.Floor, Floor.checkpointNum);
                host.Tap($"PanelFight(Clone)/Center/Middle/Cell_{tap.Row}_{tap.Column}", Frame);
                SeeThrough(host);
                break;
            case BuyMove buy:
                host.Tap("PanelFight(Clone)/Bottom/Buttons/ShopButton", Frame);
                host.Tap(buy.Good.Button, Frame);
                host.Tap("BackButton", Frame);
                break;
        }
    }

    /// <summary>One step into a neighbouring cell with the direction buttons, then whatever it opened is seen through.</summary>
    private static void Step(HeadlessHost host, int row, int column)
    {
        var at = Floor.userPoint;
        string button = (row - at.x, column - at.y) switch
        {
            (-1, 0) => "Up",
            (1, 0) => "Down",
            (0, -1) => "Left",
            (0, 1) => "Right",
            _ => throw new InvalidOperationException($"({row}, {column}) is not next to the hero at {at}"),
        };
        host.Tap("PanelFight(Clone)/Bottom/Pad/" + button, Frame);
        SeeThrough(host);
    }

    /// <summary>Whatever a move opened on its way is seen through, until the walk is over.</summary>
    private static void SeeThrough(HeadlessHost host)
    {
        for (int frame = 0; frame < 200; frame++)
        {
            // A battle is skipped (it costs the same as one fought out); the merchant's store is closed again.
            var fight = Windows.Get<Fight>();
            if (fight != null && fight.IsVisible()) host.Tap("Fight(Clone)/Fight/SkipButton", Frame);
            var store = Windows.Get<PanelStore>();
            if (store != null && store.IsVisible()) host.Tap("BackButton", Frame);
            if (!Windows.Get<PanelFight>()!.maskPro!.activeSelf) return;
            host.Step(1, Frame);
        }
        Assert.Fail("the walking mask stayed on");
    }
}
