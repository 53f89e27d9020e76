using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// With KVZ_CHECK_PARTS=1 the window checks every frame it drew in parts: the same list drawn whole
/// into a picture of its own must match the kept picture pixel for pixel. At the end it tells how many
/// frames it checked and how many differed, and where the first difference was (<see cref="Report"/>).
/// Slow: for tests only.
/// </summary>
internal sealed class PartsCheck : IDisposable
{
    public const string Variable = "KVZ_CHECK_PARTS";

    private readonly KeptFrame whole = new();
    private int checkedFrames, differing, partsDrawn;
    private string? first;

    public static PartsCheck? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new PartsCheck() : null;

    public void Compare(KeptFrame kept, UiRenderer renderer, DrawList frame, int parts)
    {
        checkedFrames++;
        partsDrawn += parts;
        if (!whole.Holds(kept.Width, kept.Height) && !whole.Make(kept.Width, kept.Height)) return;
        whole.Begin(renderer);
        renderer.Draw(frame);
        KeptFrame.End(renderer);
        var a = Raylib.LoadImageFromTexture(kept.Target.Texture);
        var b = Raylib.LoadImageFromTexture(whole.Target.Texture);
        try
        {
            int at = FirstDifference(a, b);
            if (at < 0) return;
            differing++;
            first ??= $"frame {checkedFrames} of those drawn in parts, pixel ({at % kept.Width}, {at / kept.Width}) from the top left";
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    // The index of the first pixel whose colour differs, or -1.
    private static unsafe int FirstDifference(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int n = a.Width * a.Height;
        var pa = new ReadOnlySpan<uint>(a.Data, n);
        var pb = new ReadOnlySpan<uint>(b.Data, n);
        // The alpha channel never reaches the window.
        const uint Rgb = 0x00ffffff;
        for (int i = 0; i < n; i++)
            if ((pa[i] & Rgb) != (pb[i] & Rgb)) return i;
        return -1;
    }

    public string Report() =>
        $"parts check: {checkedFrames} frames drawn in parts ({partsDrawn} parts), {differing} differed from the whole frame"
        + (first != null ? $"; first: {first}" : "");

    public void Dispose() => whole.Dispose();
}
