using System.Diagnostics;
using Raylib_cs;

namespace KvzTower.Desktop;

/// <summary>
/// What a second start on a save folder that a running game holds shows before it exits: one line in a
/// small window of its own, drawn with raylib's built-in font, until the player closes it, presses a
/// key or clicks, or for ten seconds. The running game is left alone.
/// </summary>
public static class AlreadyRunningNotice
{
    public const string Message = "KVZ Tower is already running with this save folder.";
    private const string Dismiss = "Press any key to close.";
    private const int Width = 640, Height = 120, TextSize = 20, HintSize = 16;
    private static readonly TimeSpan ShownFor = TimeSpan.FromSeconds(10);

    public static void Show()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, DesktopHost.Title);
        if (!Raylib.IsWindowReady()) return; // standard error has said it already
        Raylib.SetTargetFPS(30);
        var shown = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && shown.Elapsed < ShownFor)
        {
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(32, 32, 40, 255));
            Centred(Message, 36, TextSize, Color.White);
            Centred(Dismiss, 76, HintSize, Color.LightGray);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    private static void Centred(string text, int y, int size, Color color) =>
        Raylib.DrawText(text, Math.Max(8, (Width - Raylib.MeasureText(text, size)) / 2), y, size, color);
}
