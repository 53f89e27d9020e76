using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace Window.Tests;

/// <summary>The natively compiled game from the Linux archive, started with no .NET to be found.</summary>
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
            wait 1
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
        // A display of its own, so the window asked about is this game's and no other test's.
        using var server = XServer.Start(1280, 1024);
        environment["DISPLAY"] = server.Display;
        var icon = Task.Run(() => WindowIconWhileOpen(server.Display));
        var run = HostProcess.Run(["--script", script, "--seed", "7"], environment, executable: exe);
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains("Icon (256 x 256)", icon.Result);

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
        Assert.True(title.Pixels((100, 1380, 880, 220)).Count(p => Rgb.Near(p.p, gold, 30)) > 500, "no gold title lettering");
    }

    [NativeGameFact]
    public void Quick_starts_one_after_another_each_open_the_window()
    {
        // The native program reaches its window within milliseconds of looking for the display; an X
        // server left by its last client resets meanwhile, so each start here meets a server that just lost one.
        var script = temp.File("quit.txt");
        File.WriteAllText(script, "quit\n");
        for (int i = 0; i < 12; i++)
        {
            var run = HostProcess.Run(["--script", script, "--persistent", temp.File("data")], executable: NativeGameFactAttribute.Executable!);
            Assert.True(run.ExitCode == 0, $"start {i + 1} ended with {run.ExitCode}: {run.StandardError}");
        }
    }

    // What the X server holds as the window's icon, asked with xprop while the window is open (the
    // window exists a moment before its icon is set, so it is asked until one is there).
    private static string WindowIconWhileOpen(string display)
    {
        var answer = "no window named KVZ Tower appeared";
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !answer.Contains("Icon ("))
        {
            var line = XServer.Tool(display, "xwininfo", "-root", "-tree").Split('\n').FirstOrDefault(l => l.Contains("\"KVZ Tower\""));
            if (line != null) answer = XServer.Tool(display, "xprop", "-id", line.Trim().Split(' ')[0], "-len", "8", "_NET_WM_ICON");
            Thread.Sleep(100);
        }
        return answer;
    }
}
