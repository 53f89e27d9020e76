using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace Window.Tests;

/// <summary>
/// Where the natively compiled game from the Linux release archive lies, unpacked: KVZ_NATIVE_GAME names
/// its KvzTower (.ci/run builds the archive, unpacks it and sets the variable before the tests).
/// </summary>
public sealed class NativeGameFactAttribute : FactAttribute
{
    public static string? Executable => Environment.GetEnvironmentVariable("KVZ_NATIVE_GAME") is { Length: > 0 } p ? Path.GetFullPath(p) : null;

    public NativeGameFactAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
        // On CI the archive is always built first, so a missing one is a broken set-up, not a skip.
        else if (Executable == null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = "KVZ_NATIVE_GAME is not set: build the archive with tools/release.sh, unpack it and name its KvzTower there.";
    }
}

public sealed class NativeBuildTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [NativeGameFact]
    public void The_native_game_starts_without_dotnet_reaches_the_title_and_writes_both_saves()
    {
        var exe = NativeGameFactAttribute.Executable;
        Assert.True(exe != null, "KVZ_NATIVE_GAME is not set");
        var script = temp.File("script.txt");
        File.WriteAllText(script, $"""
            timeout 20
            waitfor PanelStart(Clone)
            wait 0.5
            shot {temp.File("title.png")}
            quit
            """);
        var data = temp.File("xdg");
        // No .NET to be found: no folder on the PATH that holds a dotnet program, and none named elsewhere.
        var path = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = path, ["DOTNET_ROOT"] = null, ["DOTNET_ROOT_X64"] = null, ["DOTNET_HOST_PATH"] = null, ["XDG_DATA_HOME"] = data,
        };
        var run = HostProcess.Run(["--script", script, "--seed", "7"], environment, executable: exe);
        Assert.True(run.ExitCode == 0, run.StandardError);

        var folder = Path.Combine(data, AppFolders.GameFolderName);
        var config = Path.Combine(Path.GetDirectoryName(exe)!, "StreamingAssets", "zh-cn", "kvz.json");
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(config)))
        {
            var start = JsonMapper.ToObject<User>(doc.RootElement.GetProperty("userInfo"));
            Assert.Equal(JsonMapper.ToJson(start), FileStore.ReadAllText(Path.Combine(folder, UserData.FILENAME)));
            var floors = JsonMapper.ToObject<CheckpointList>(doc.RootElement.GetProperty("checkpointInfo"));
            Assert.Equal(JsonMapper.ToJson(floors), FileStore.ReadAllText(Path.Combine(folder, CheckpointData.FILENAME)));
        }
        Assert.DoesNotContain("Error in", File.ReadAllText(Path.Combine(folder, "engine.log")));

        // A real picture: the title's gold lettering on its dark ground, not one flat colour.
        var title = new Frame(temp.File("title.png"));
        var colours = Enumerable.Range(0, title.Image.Height).SelectMany(y => Enumerable.Range(0, title.Image.Width).Select(x => title.Image[x, y])).Distinct().Count();
        Assert.True(colours > 20, $"the title shows only {colours} colours");
        var gold = Rgb.Hex("#ffd84a");
        Assert.True(title.Pixels((100, 1500, 880, 220)).Count(p => Rgb.Near(p.p, gold, 30)) > 500, "no gold title lettering");
    }
}
