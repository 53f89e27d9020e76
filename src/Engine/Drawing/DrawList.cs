namespace KvzTower.Engine;

/// <summary>
/// A frame as data: what the window shows, call by call, in drawing order, for the world's screen size.
/// The window fills one list a frame and only replays it; tests and tools read the same list. The list
/// keeps its buffer, so building the same screen again adds nothing to it.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private readonly DrawListBuilder builder;

    public DrawList() => builder = new DrawListBuilder(this);

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => new(commands, 0, Count);
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    public CanvasFit Fit { get; private set; }
    /// <summary>Where the canvas lies in the window; the rest of the window is black.</summary>
    public Rect Viewport => Fit.Viewport;
    /// <summary>The canvas's colour under everything: the main camera's clear colour laid over black.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>Builds the frame of the world's user interface as it stands, with texts set in a font.</summary>
    public void Build(World world, IPixelFont font)
    {
        Count = 0;
        WindowWidth = world.ScreenWidth;
        WindowHeight = world.ScreenHeight;
        Fit = CanvasFit.For(WindowWidth, WindowHeight, world.CanvasSize.x, world.CanvasSize.y);
        var clear = world.FindMainCamera()?.backgroundColor ?? Color.Black;
        ClearColor = new Color(clear.r * clear.a, clear.g * clear.a, clear.b * clear.a, 1);
        builder.Build(world, font);
    }

    /// <summary>
    /// Whether this list draws exactly what another one does, so that a window already showing that one
    /// need not draw this one again.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count || WindowWidth != other.WindowWidth || WindowHeight != other.WindowHeight
            || Fit != other.Fit || ClearColor != other.ClearColor) return false;
        var mine = Commands;
        var theirs = other.Commands;
        for (int i = 0; i < mine.Length; i++)
            if (!mine[i].SameAs(theirs[i])) return false;
        return true;
    }

    // A frame drawn again starts from an empty list.
    internal void Restart() => Count = 0;

    internal ref DrawCommand Add()
    {
        if (Count == commands.Length) Array.Resize(ref commands, Count * 2);
        ref var c = ref commands[Count++];
        c = default;
        return ref c;
    }
}
