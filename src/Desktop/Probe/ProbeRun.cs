using KvzTower.Engine;

namespace KvzTower.Desktop.Probe;

/// <summary>
/// The frame probe as the window carries it, asked for by KVZ_PROBE (see <see cref="FrameProbe.FromEnvironment"/>).
/// Without a script of its own the window walks from the title into the tower; frames count once the
/// floor screen is up, and once they are in, the window closes as its close button would.
/// </summary>
internal static class ProbeRun
{
    public const string Source = "the probe's walk into the tower";

    public const string Route = """
        timeout 60
        waitfor PanelStart(Clone)/Bg/StartButton
        click PanelStart(Clone)/Bg/StartButton
        waitfor PanelFight(Clone)
        """;

    public static FrameProbe? FromEnvironment() => FrameProbe.FromEnvironment("game", OnFloorScreen);

    private static bool OnFloorScreen() => SceneObject.FindInScene("PanelFight(Clone)") != null;
}
