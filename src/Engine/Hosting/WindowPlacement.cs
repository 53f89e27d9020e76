namespace KvzTower.Engine;

/// <summary>A rectangle on the desktop, in screen pixels (y down).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// Where a portrait game window goes on the desktop: at first start 90 % of the monitor's height
/// (9:16, at most 1080 x 1920), centred; later where it was, clamped onto a monitor that is still there.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const int MaxWidth = 1080;
    public const int MaxHeight = 1920;
    public const float ShareOfScreen = 0.9f;

    public static ScreenRect FirstStart(ScreenRect monitor)
    {
        int h = Math.Min(MaxHeight, (int)(monitor.Height * ShareOfScreen));
        int w = h * 9 / 16;
        int widest = (int)(monitor.Width * ShareOfScreen);
        if (w > widest) (w, h) = (widest, widest * 16 / 9);
        (w, h) = (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
        return Centred(monitor, w, h);
    }

    /// <summary>
    /// The saved place, on the monitor that holds its middle (the first one when none does), no larger
    /// than that monitor and moved so that all of it lies on it.
    /// </summary>
    public static ScreenRect Restore(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return saved;
        var monitor = monitors.FirstOrDefault(m => m.Contains(saved.X + saved.Width / 2, saved.Y + saved.Height / 2), monitors[0]);
        int w = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, monitor.Width));
        int h = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, monitor.Height));
        int x = Math.Clamp(saved.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w));
        int y = Math.Clamp(saved.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h));
        return new ScreenRect(x, y, w, h);
    }

    private static ScreenRect Centred(ScreenRect m, int w, int h) =>
        new(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2, w, h);
}
