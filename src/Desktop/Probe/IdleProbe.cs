using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using KvzTower.Engine;

namespace KvzTower.Desktop.Probe;

/// <summary>
/// What a still screen costs and how soon a key shows, asked for by KVZ_PROBE_IDLE="&lt;seconds&gt;:&lt;out.json&gt;".
/// The window walks into the tower as for the frame probe; once the floor screen has been up a second,
/// it is left alone for the seconds asked: process CPU per second and frames drawn against frames
/// stepped. Then Tab is pressed KVZ_PROBE_IDLE_KEYS times (20 unless set) through the X server, as a
/// keyboard would (XTest), each at a moment of its own, and each press is timed from its sending to
/// the presenting of the frame that took it. The figures are written as JSON and the window closes.
/// </summary>
public sealed class IdleProbe
{
    public const string Variable = "KVZ_PROBE_IDLE";
    public const string KeysVariable = "KVZ_PROBE_IDLE_KEYS";
    private const double SettleSeconds = 1.0;

    private enum Phase { Waiting, Settling, Idle, Pressing, Done }

    private readonly double seconds;
    private readonly int presses;
    private readonly string outputPath;
    private readonly Func<bool> ready;
    private Phase phase;
    private long phaseStart, cpuAtStart;
    private int stepped, drawn;
    private double idleCpuPercent, idleWallSeconds;
    private int idleStepped, idleDrawn;
    private readonly List<double> latencyMs = new();
    private readonly List<int> framesToDraw = new();
    private KeySender? sender;
    private int framesSincePress;

    private IdleProbe(double seconds, int presses, string outputPath, Func<bool> ready)
    {
        this.seconds = seconds;
        this.presses = presses;
        this.outputPath = Path.GetFullPath(outputPath);
        this.ready = ready;
    }

    /// <summary>Whether the host redraws every frame in this run (the comparison), noted in the figures.</summary>
    public bool RedrawsEveryFrame { get; set; }
    /// <summary>The window's title, by which the key presses find it among the display's windows.</summary>
    public string Title { get; set; } = "";
    public Dictionary<string, string> Notes { get; } = new();

    /// <exception cref="ArgumentException">The variables cannot be read.</exception>
    public static IdleProbe? FromEnvironment(Func<bool> ready)
    {
        var request = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(request)) return null;
        int colon = request.IndexOf(':');
        if (colon <= 0 || colon == request.Length - 1
            || !double.TryParse(request[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0))
            throw new ArgumentException($"{Variable} must read <seconds>:<out.json>, not '{request}'");
        int presses = 20;
        var keys = Environment.GetEnvironmentVariable(KeysVariable);
        if (!string.IsNullOrEmpty(keys) && (!int.TryParse(keys, NumberStyles.Integer, CultureInfo.InvariantCulture, out presses) || presses < 0))
            throw new ArgumentException($"{KeysVariable} must be a whole number of presses, not '{keys}'");
        return new IdleProbe(seconds, presses, request[(colon + 1)..], ready);
    }

    /// <summary>
    /// Call once a frame, after it was drawn or left as it was. <paramref name="inputCame"/>: the frame
    /// was handed input. True once the figures are written.
    /// </summary>
    public bool Frame(bool wasDrawn, bool inputCame)
    {
        long now = Stopwatch.GetTimestamp();
        switch (phase)
        {
            case Phase.Waiting:
                if (ready()) Begin(Phase.Settling, now);
                return false;
            case Phase.Settling:
                if (Stopwatch.GetElapsedTime(phaseStart, now).TotalSeconds >= SettleSeconds) Begin(Phase.Idle, now);
                return false;
            case Phase.Idle:
                stepped++;
                if (wasDrawn) drawn++;
                var wall = Stopwatch.GetElapsedTime(phaseStart, now).TotalSeconds;
                if (wall < seconds) return false;
                idleWallSeconds = wall;
                idleCpuPercent = (FrameProbe.ProcessCpuMicroseconds() - cpuAtStart) / 1e4 / wall;
                (idleStepped, idleDrawn) = (stepped, drawn);
                if (presses == 0) return Finish();
                sender = KeySender.Start(Title, presses);
                Begin(Phase.Pressing, now);
                return false;
            case Phase.Pressing:
                if (sender!.Failure != null) return Finish();
                if (sender.SentAt is { } sent)
                {
                    // The press counts as drawn in the first frame drawn after the frame that was handed it.
                    if (inputCame || framesSincePress > 0) framesSincePress++;
                    if (wasDrawn && framesSincePress > 0)
                    {
                        latencyMs.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                        framesToDraw.Add(framesSincePress - 1);
                        framesSincePress = 0;
                        sender.Answered();
                    }
                }
                return sender.Done && Finish();
            default:
                return true;
        }
    }

    private void Begin(Phase next, long now)
    {
        phase = next;
        phaseStart = now;
        cpuAtStart = FrameProbe.ProcessCpuMicroseconds();
        stepped = drawn = 0;
    }

    private bool Finish()
    {
        phase = Phase.Done;
        sender?.Dispose();
        Write();
        return true;
    }

    private void Write()
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = latencyMs.Order().ToArray();
        var sb = new StringBuilder("{\n");
        void Field(string name, string value) => sb.Append("  \"").Append(name).Append("\": ").Append(value).Append(",\n");
        string Number(double v) => double.IsFinite(v) ? v.ToString("0.###", inv) : "null";
        Field("label", "\"idle\"");
        Field("redrawEveryFrame", RedrawsEveryFrame ? "true" : "false");
        Field("idleSeconds", Number(idleWallSeconds));
        Field("idleCpuPercentOfOneCore", Number(idleCpuPercent));
        Field("idleFramesStepped", idleStepped.ToString(inv));
        Field("idleFramesDrawn", idleDrawn.ToString(inv));
        Field("idleFramesDrawnPerSecond", Number(idleDrawn / idleWallSeconds));
        Field("presses", presses.ToString(inv));
        Field("pressesDrawn", sorted.Length.ToString(inv));
        Field("pressFailure", sender?.Failure is { } f ? "\"" + f.Replace("\"", "'", StringComparison.Ordinal) + "\"" : "null");
        Field("latencyMsMedian", sorted.Length == 0 ? "null" : Number(FrameProbe.Percentile(sorted, 0.5)));
        Field("latencyMsP90", sorted.Length == 0 ? "null" : Number(FrameProbe.Percentile(sorted, 0.9)));
        Field("latencyMsMax", sorted.Length == 0 ? "null" : Number(sorted[^1]));
        Field("framesBetweenPressAndDrawMax", framesToDraw.Count == 0 ? "null" : framesToDraw.Max().ToString(inv));
        foreach (var (k, v) in Notes) Field("note." + k, "\"" + v + "\"");
        sb.Append("  \"latencyMs\": [").Append(string.Join(",", latencyMs.Select(Number))).Append("]\n}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(outputPath)!);
        File.WriteAllText(outputPath, sb.ToString());
    }

    /// <summary>
    /// Presses Tab on the window from a thread and a display connection of its own, one press at a
    /// time: the next only after the last was drawn, 100 to 300 ms later, so that presses fall at
    /// every moment of a frame.
    /// </summary>
    private sealed class KeySender : IDisposable
    {
        private const string X11 = "libX11.so.6";
        private const string XTest = "libXtst.so.6";
        private const ulong TabKeysym = 0xff09;
        private const int RevertToParent = 2;

        private readonly string title;
        private readonly int count;
        private readonly SemaphoreSlim answered = new(0);
        private readonly Thread thread;
        private long sentAt;
        private volatile bool done, stop;

        private KeySender(string title, int count)
        {
            this.title = title;
            this.count = count;
            thread = new Thread(Run) { IsBackground = true, Name = "probe keys" };
        }

        public static KeySender Start(string title, int count)
        {
            var s = new KeySender(title, count);
            s.thread.Start();
            return s;
        }

        public volatile string? Failure;
        public bool Done => done;
        public long? SentAt => Interlocked.Read(ref sentAt) is var t && t != 0 ? t : null;

        public void Answered()
        {
            Interlocked.Exchange(ref sentAt, 0);
            answered.Release();
        }

        private void Run()
        {
            var display = XOpenDisplay(null);
            if (display == 0) { Failure = "cannot open the X display"; return; }
            try
            {
                if (!XTestQueryExtension(display, out _, out _, out _, out _)) { Failure = "the X server has no XTEST"; return; }
                var window = Find(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", false));
                if (window == 0) { Failure = $"no window of this process titled '{title}'"; return; }
                _ = XSetInputFocus(display, window, RevertToParent, 0);
                _ = XSync(display, false);
                uint tab = XKeysymToKeycode(display, TabKeysym);
                for (int i = 0; i < count && !stop; i++)
                {
                    // 100 to 300 ms, in steps that are no multiple of a frame: each run presses at the same moments.
                    Thread.Sleep(100 + i * 73 % 200);
                    Interlocked.Exchange(ref sentAt, Stopwatch.GetTimestamp());
                    _ = XTestFakeKeyEvent(display, tab, true, 0);
                    _ = XFlush(display);
                    // Let go only once it is drawn: raylib sees no press in a key pressed and let go between two reads.
                    bool seen = answered.Wait(TimeSpan.FromSeconds(5));
                    _ = XTestFakeKeyEvent(display, tab, false, 0);
                    _ = XFlush(display);
                    if (!seen) { Failure = $"press {i + 1} was not drawn within 5 s"; return; }
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
                done = true;
            }
        }

        // The window of this process with the game's title, searched through the whole tree.
        private nint Find(nint display, nint window, nint pidAtom)
        {
            if (XFetchName(display, window, out var name) != 0 && name != 0)
            {
                bool match = Marshal.PtrToStringUTF8(name) == title;
                _ = XFree(name);
                if (match && PidOf(display, window, pidAtom) == Environment.ProcessId) return window;
            }
            if (XQueryTree(display, window, out _, out _, out var children, out uint n) == 0) return 0;
            try
            {
                for (int i = 0; i < n; i++)
                    if (Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom) is var found && found != 0) return found;
                return 0;
            }
            finally { if (children != 0) _ = XFree(children); }
        }

        private static long PidOf(nint display, nint window, nint pidAtom)
        {
            const nint Cardinal = 6;
            if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, Cardinal, out _, out _, out var items, out _, out var data) != 0 || data == 0) return -1;
            try { return items == 0 ? -1 : Marshal.ReadInt64(data); }
            finally { _ = XFree(data); }
        }

        public void Dispose()
        {
            stop = true;
            answered.Release();
            thread.Join(TimeSpan.FromSeconds(6));
            answered.Dispose();
        }

        [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
        [DllImport(X11)] private static extern int XCloseDisplay(nint display);
        [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
        [DllImport(X11)] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
        [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
        [DllImport(X11)] private static extern int XFetchName(nint display, nint window, out nint name);
        [DllImport(X11)] private static extern int XFree(nint data);
        [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete,
            nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
        [DllImport(X11)] private static extern int XSetInputFocus(nint display, nint window, int revertTo, nint time);
        [DllImport(X11)] private static extern int XSync(nint display, bool discard);
        [DllImport(X11)] private static extern int XFlush(nint display);
        [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, ulong keysym);
        [DllImport(XTest)] private static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport(XTest)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool isPress, nuint delay);
    }
}
