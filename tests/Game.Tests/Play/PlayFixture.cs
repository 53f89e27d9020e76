using System.Text.RegularExpressions;
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Play;

/// <summary>
/// A game world with the shipped window templates and pictures and a small configuration, opened on the
/// floor screen. Pictures a template or a sprite set needs and the resources lack are stood in for by
/// one-pixel images, so the tests do not depend on the art being finished.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public const float Frame = 0.05f;

    public PlayFixture(TowerConfig? config = null, int startFloor = 1, int heroSet = 1, bool open = true)
    {
        Game = new GameFixture(config ?? TowerConfig.Small());
        CopyShippedResources(Game.ResourcesPath);
        FillMissingSprites();
        Game.StartProgress();
        ConfigData.Instance.InitUserSpriteArrDict();
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, startFloor);
        PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, heroSet);
        if (open) OpenFloorScreen();
    }

    public void OpenFloorScreen()
    {
        WindowManager.Instance.Open<PanelFight>(false);
        Host.RunFor(0.3f, Frame); // views set up, indicators shown
    }

    public static FightContorl Floor => FightContorl.Instance;
    public static PanelFight FloorScreen => WindowManager.Instance.Get<PanelFight>()!;
    public static User Hero => UserInfo.Instance.GetCurrentUser();
    public string Log => string.Join("\n", Host.Log);

    /// <summary>Taps the cell at row x, column y through the real input path, then runs one frame.</summary>
    public void TapCell(int x, int y) => Host.Tap(CellPath(x, y), Frame);

    public static string CellPath(int x, int y) =>
        $"PanelFight(Clone)/Center/Middle/Cell_{x}_{y}";

    public static GridPro CellView(int x, int y) => Floor.gridProDict[new Point(x, y)];

    /// <summary>The hero record as saved on disk.</summary>
    public User SavedHero => Game.ReadSave<User>("UserInfo.json");

    public void Dispose() => Game.Dispose();

    private static void CopyShippedResources(string target)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    private void FillMissingSprites()
    {
        var needed = new List<string>();
        foreach (var t in Directory.GetFiles(Path.Combine(Game.ResourcesPath, "UI"), "*.json", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(t), "\"sprite\"\\s*:\\s*\"([^\"]+)\""))
                needed.Add(m.Groups[1].Value);
        for (int k = 1; k <= 3; k++) needed.Add("Sprite/Floor/" + k);
        foreach (var p in new[] { "Sprite/Floor/5", "Sprite/Floor/10", "Sprite/Floor/11", "Sprite/Floor/4001", "Sprite/User1/1", "Sprite/User2/1", "Sprite/User1/10", "Sprite/User2/10" })
            needed.Add(p);
        foreach (var set in new[] { "Sprite/Player", "Sprite/Player1" })
            for (int f = 1; f <= 4; f++) needed.Add($"{set}/{f}");
        for (int id = 3001; id <= 3015; id++)
            for (int f = 1; f <= 2; f++) needed.Add($"Sprite/Enemy/{id}/{f}");
        for (int e = 1; e <= 4; e++)
            for (int f = 1; f <= 6; f++) needed.Add($"Sprite/Effect/{e}/{f}");
        foreach (var p in needed)
            if (!File.Exists(Path.Combine(Game.ResourcesPath, p + ".png"))) Game.AddSprite(p);
    }
}
