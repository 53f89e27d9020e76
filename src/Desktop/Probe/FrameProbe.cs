using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace KvzTower.Desktop.Probe;

/// <summary>
/// Frame-time figures of a window program, taken from inside it (the game's window and the bare
/// drawing program of bench/ carry the same probe): process CPU time per frame (all
/// threads, so a software renderer's workers count too), the main thread's share, wall time per frame,
/// resident memory after the run and the time from process start to the first drawn frame.
/// <para>
/// Call <see cref="FrameDrawn"/> once per frame, just after the frame has been presented. Frames are
/// counted once <c>ready</c> first holds, after a warm-up of at least <see cref="WarmupFrames"/> frames
/// and <see cref="WarmupSeconds"/> seconds; after <see cref="Frames"/> frames the figures are written as
/// JSON and <see cref="FrameDrawn"/> returns true, which tells the program it may quit.
/// </para>
/// <para>
/// Start time: the environment variable KVZ_PROBE_T0 (Unix time in nanoseconds, set by the launching
/// script just before the program starts) when present, else the process start time the system keeps.
/// </para>
/// </summary>
public sealed class FrameProbe
{
    public string Label { get; }
    public int Frames { get; }
    public string OutputPath { get; }
    public int WarmupFrames { get; init; } = 120;
    public double WarmupSeconds { get; init; } = 1.0;
    /// <summary>Free-form facts the program adds to the figures (window size, draw counts, ...).</summary>
    public Dictionary<string, string> Notes { get; } = new();
    /// <summary>Runs once the frames are counted, just before the figures are written: the time to add notes.</summary>
    public Action? BeforeWrite { get; set; }
    /// <summary>Runs after each frame the probe has looked at: what the program does to the frames it measures.</summary>
    public Action? AfterFrame { get; set; }

    private readonly Func<bool>? ready;
    private readonly double[] cpuMs;
    private readonly double[] threadCpuMs;
    private readonly double[] wallMs;
    private enum Phase { Waiting, WarmingUp, Counting }
    private Phase phase;
    private double? firstFrameMs;
    private int drawnFrames;
    private int warmedUp;
    private long readyAt;
    private int counted;
    private long lastCpuUs, lastThreadCpuUs, lastWall;
    private long allocatedAtStart, mainThreadAllocatedAtStart, mainThreadAllocatedLast;
    private int mainThreadAllocatingFrames;
    private int gen0AtStart, gen1AtStart, gen2AtStart;
    private bool finished;

    public FrameProbe(string label, int frames, string outputPath, Func<bool>? ready = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Label = label;
        Frames = frames;
        OutputPath = Path.GetFullPath(outputPath);
        this.ready = ready;
        cpuMs = new double[frames];
        threadCpuMs = new double[frames];
        wallMs = new double[frames];
    }

    /// <summary>
    /// The probe asked for by KVZ_PROBE="&lt;frames&gt;:&lt;out.json&gt;", or null when it is not set. A program
    /// carrying the probe creates it with this so that it costs nothing unless asked for. With
    /// KVZ_PROBE_STARTUP=1 frames count from the very first, without warm-up or waiting for a screen:
    /// for the time to the first frame, with a probe of one frame that ends the program just after it.
    /// </summary>
    public static FrameProbe? FromEnvironment(string label, Func<bool>? ready = null)
    {
        var request = Environment.GetEnvironmentVariable("KVZ_PROBE");
        if (string.IsNullOrEmpty(request)) return null;
        int colon = request.IndexOf(':');
        if (colon <= 0 || colon == request.Length - 1 || !int.TryParse(request[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
            throw new ArgumentException($"KVZ_PROBE must read <frames>:<out.json>, not '{request}'");
        if (Environment.GetEnvironmentVariable("KVZ_PROBE_STARTUP") == "1")
            return new FrameProbe(label, frames, request[(colon + 1)..], () => true) { WarmupFrames = 0, WarmupSeconds = 0 };
        return new FrameProbe(label, frames, request[(colon + 1)..], ready);
    }

    public bool Finished => finished;

    /// <summary>Whether the frames drawn now are among those measured.</summary>
    public bool Counting => phase == Phase.Counting && !finished;

    /// <summary>Call once per frame, after it was presented. True once the figures are written.</summary>
    /// <param name="ready">
    /// When frames start to count, for a probe made without a condition; asked once a frame until it
    /// holds (none: from the first frame).
    /// </param>
    public bool FrameDrawn(Func<bool>? ready = null)
    {
        if (finished) return true;
        long cpu = ProcessCpuMicroseconds(), threadCpu = ThreadCpuMicroseconds(), wall = Stopwatch.GetTimestamp();
        drawnFrames++;
        firstFrameMs ??= MillisecondsSinceStart();
        try
        {
            switch (phase)
            {
                case Phase.Waiting:
                    if ((this.ready ?? ready)?.Invoke() ?? true)
                    {
                        phase = Phase.WarmingUp;
                        readyAt = wall;
                    }
                    return false;
                case Phase.WarmingUp:
                    if (++warmedUp >= WarmupFrames && Stopwatch.GetElapsedTime(readyAt, wall).TotalSeconds >= WarmupSeconds)
                    {
                        phase = Phase.Counting;
                        allocatedAtStart = GC.GetTotalAllocatedBytes(precise: false);
                        mainThreadAllocatedAtStart = mainThreadAllocatedLast = GC.GetAllocatedBytesForCurrentThread();
                        gen0AtStart = GC.CollectionCount(0);
                        gen1AtStart = GC.CollectionCount(1);
                        gen2AtStart = GC.CollectionCount(2);
                    }
                    return false;
            }
            // A few bytes a frame and one allocation now and then look alike in the average; this tells them apart.
            long mainAllocated = GC.GetAllocatedBytesForCurrentThread();
            if (mainAllocated != mainThreadAllocatedLast) mainThreadAllocatingFrames++;
            mainThreadAllocatedLast = mainAllocated;
            cpuMs[counted] = (cpu - lastCpuUs) / 1000.0;
            threadCpuMs[counted] = (threadCpu - lastThreadCpuUs) / 1000.0;
            wallMs[counted] = Stopwatch.GetElapsedTime(lastWall, wall).TotalMilliseconds;
            if (++counted < Frames) return false;
            Write();
            finished = true;
            return true;
        }
        finally
        {
            Remember(cpu, threadCpu, wall);
            AfterFrame?.Invoke();
        }
    }

    private void Remember(long cpu, long threadCpu, long wall)
    {
        lastCpuUs = cpu;
        lastThreadCpuUs = threadCpu;
        lastWall = wall;
    }

    private void Write()
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedAtStart;
        // The frames' own thread apart from the rest of the process (background work, the runtime's threads).
        long mainThreadAllocated = GC.GetAllocatedBytesForCurrentThread() - mainThreadAllocatedAtStart;
        int gen0 = GC.CollectionCount(0) - gen0AtStart, gen1 = GC.CollectionCount(1) - gen1AtStart, gen2 = GC.CollectionCount(2) - gen2AtStart;
        BeforeWrite?.Invoke();
        var status = ProcStatus();
        var sb = new StringBuilder();
        sb.Append("{\n");
        Field(sb, "label", Label);
        Field(sb, "frames", Frames);
        Field(sb, "framesDrawnInAll", drawnFrames);
        Stats(sb, "cpuMs", cpuMs);
        Stats(sb, "mainThreadCpuMs", threadCpuMs);
        Stats(sb, "wallMs", wallMs);
        Field(sb, "framesOver16msCpu", cpuMs.Count(v => v > 16.0));
        Field(sb, "firstFrameMs", firstFrameMs ?? double.NaN);
        Field(sb, "startClock", Environment.GetEnvironmentVariable("KVZ_PROBE_T0") != null ? "KVZ_PROBE_T0" : "process start time");
        Field(sb, "vmRssKb", status.GetValueOrDefault("VmRSS", -1));
        Field(sb, "vmHwmKb", status.GetValueOrDefault("VmHWM", -1));
        Field(sb, "threads", status.GetValueOrDefault("Threads", -1));
        Field(sb, "managedHeapKb", GC.GetTotalMemory(false) / 1024);
        // What the collector keeps from the system, beside what the objects on the heap take (0 before its first collection).
        var gc = GC.GetGCMemoryInfo();
        Field(sb, "gcCommittedKb", gc.TotalCommittedBytes / 1024);
        Field(sb, "gcHeapSizeKb", gc.HeapSizeBytes / 1024);
        Field(sb, "allocatedBytesPerFrame", allocated / (double)Frames);
        Field(sb, "mainThreadAllocatedBytesPerFrame", mainThreadAllocated / (double)Frames);
        Field(sb, "mainThreadAllocatedBytes", mainThreadAllocated);
        Field(sb, "mainThreadFramesAllocating", mainThreadAllocatingFrames);
        Field(sb, "gcGen0", gen0);
        Field(sb, "gcGen1", gen1);
        Field(sb, "gcGen2", gen2);
        Field(sb, "processors", Environment.ProcessorCount);
        foreach (var (k, v) in Notes) Field(sb, "note." + k, v);
        sb.Append("  \"cpuMsPerFrame\": [").Append(string.Join(",", cpuMs.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture)))).Append("]\n");
        sb.Append("}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(OutputPath)!);
        File.WriteAllText(OutputPath, sb.ToString());
    }

    private static void Stats(StringBuilder sb, string name, double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        Field(sb, name + "Median", Percentile(sorted, 0.50));
        Field(sb, name + "P99", Percentile(sorted, 0.99));
        Field(sb, name + "Max", sorted[^1]);
        Field(sb, name + "Mean", sorted.Average());
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static void Field(StringBuilder sb, string name, object value)
    {
        sb.Append("  \"").Append(name).Append("\": ");
        switch (value)
        {
            case string s: sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"'); break;
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("0.####", CultureInfo.InvariantCulture) : "null"); break;
            default: sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
        sb.Append(",\n");
    }

    private static double MillisecondsSinceStart()
    {
        var t0 = Environment.GetEnvironmentVariable("KVZ_PROBE_T0");
        if (t0 != null && long.TryParse(t0, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ns))
        {
            long nowNs = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
            return (nowNs - ns) / 1e6;
        }
        return (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    /// <summary>Whole numbers of the "Name: value kB" lines of /proc/self/status.</summary>
    private static Dictionary<string, long> ProcStatus()
    {
        var result = new Dictionary<string, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var parts = line[(colon + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    result[line[..colon]] = v;
            }
        }
        catch (IOException) { }
        return result;
    }

    internal static long ProcessCpuMicroseconds() => Usage(RusageSelf);

    private static long ThreadCpuMicroseconds() => Usage(RusageThread);

    private static long Usage(int who)
    {
        if (!OperatingSystem.IsLinux()) return (long)Process.GetCurrentProcess().TotalProcessorTime.TotalMicroseconds;
        if (getrusage(who, out var u) != 0) return 0;
        return (u.UserSec + u.SystemSec) * 1_000_000 + u.UserMicros + u.SystemMicros;
    }

    private const int RusageSelf = 0;
    private const int RusageThread = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSec, UserMicros, SystemSec, SystemMicros;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVcsw, NIvcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out Rusage usage);
}
