using System.Globalization;
using KvzTower.Engine;
using KvzTower.GameProbe;
using KvzTower.Probe;

// The game's desktop host in this process, driven by a script from boot to the floor screen of the
// shipped tower, with the frame probe on the world's frame boundary. Once the probe has its frames it
// writes the figures and the floor screen's draw list and ends the process at once: a script waiting
// for that moment would search the scene every measured frame.
const string Usage = "usage: KvzTower.GameProbe --frames <n> --out <figures.json> --manifest <draws.json> [--persistent <dir>] [--warmup <frames>]\n" +
                     "       KvzTower.GameProbe --startup --out <figures.json> [--persistent <dir>]   (only the time to the first frame)";

int frames = 600, warmup = 120;
bool startup = false;
string? output = null, manifest = null, persistent = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(Usage);
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--out": output = Next(); break;
        case "--manifest": manifest = Next(); break;
        case "--persistent": persistent = Next(); break;
        case "--startup": startup = true; break;
        default: Console.Error.WriteLine(Usage); return 2;
    }
}
if (output == null || (manifest == null && !startup)) { Console.Error.WriteLine(Usage); return 2; }
persistent ??= Path.Combine(Path.GetTempPath(), "kvz-probe-" + Guid.NewGuid().ToString("N"));

Directory.CreateDirectory(persistent);
var script = Path.Combine(persistent, "probe-script.txt");
File.WriteAllText(script, """
    timeout 60
    waitfor PanelStart(Clone)/Bg/StartButton
    click PanelStart(Clone)/Bg/StartButton
    waitfor PanelFight(Clone)
    """);

var attachment = new Attachment(frames, warmup, output, manifest, startup);
attachment.Start();
int code = KvzTower.Desktop.Program.Main(["--script", script, "--persistent", persistent, "--uncapped"]);
Console.Error.WriteLine($"The host quit (code {code}) before the probe had its frames.");
return code == 0 ? 4 : code;

namespace KvzTower.GameProbe
{
    /// <summary>Joins the host's world from a second thread as soon as it exists, then works on its main thread only.</summary>
    internal sealed class Attachment
    {
        private readonly FrameProbe probe;
        private readonly string? manifestPath;
        private World? world;

        public Attachment(int frames, int warmup, string output, string? manifestPath, bool startup)
        {
            this.manifestPath = manifestPath;
            // Start-up only: one frame counted from the very first, so the process ends just after it.
            probe = startup
                ? new FrameProbe("game", 1, output) { WarmupFrames = 0, WarmupSeconds = 0 }
                : new FrameProbe("game", frames, output, () => SceneObject.FindInScene("PanelFight(Clone)") != null)
                {
                    WarmupFrames = warmup,
                    // The draw list of the floor screen as it stands after the measured frames.
                    BeforeWrite = WriteManifest,
                };
        }

        public FrameProbe Probe => probe;
        /// <summary>Frames the world had run before the probe joined; 0 when it saw the first one.</summary>
        public long LateBy { get; private set; }
        private Action? atNextFrame;

        public void Start()
        {
            var thread = new Thread(() =>
            {
                while (!World.HasCurrent) Thread.Sleep(1);
                var w = World.Current;
                // Queued for the main thread: the world is only ever touched there.
                w.Post(() =>
                {
                    world = w;
                    LateBy = w.Clock.FrameCount - 1;
                    w.FrameEnded += OnFrameEnded;
                });
            }) { IsBackground = true, Name = "probe attach" };
            thread.Start();
        }

        // The world raises FrameEnded after each step, before the host draws. The probe's call is queued
        // from there for the next frame's main-thread actions, which the world runs at the very start of
        // its step: by then the frame before has been drawn and presented, as after the host's EndDrawing.
        private void OnFrameEnded() => world!.Post(atNextFrame ??= AtNextFrame);

        private void AtNextFrame()
        {
            if (!probe.FrameDrawn()) return;
            if (LateBy > 0) Console.Error.WriteLine($"probe: joined at frame {LateBy + 1}, so the time to the first frame is late by those frames");
            Environment.Exit(0);
        }

        private void WriteManifest()
        {
            var counts = DrawManifest.Write(world!, manifestPath!);
            foreach (var (k, v) in DrawManifest.Describe(counts)) probe.Notes[k] = v;
            probe.Notes["window"] = $"{world!.ScreenWidth}x{world.ScreenHeight}";
            Console.Error.WriteLine("probe: draw list " + string.Join(", ", DrawManifest.Describe(counts).Select(p => $"{p.Item1} {p.Item2}")));
        }
    }
}
