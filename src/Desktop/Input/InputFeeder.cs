using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Input;

/// <summary>
/// Hands the window's mouse and keyboard to the world in canvas coordinates. A press must start on the
/// canvas; its release is always passed on so a held button lets go even outside the canvas.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (KeyboardKey raylib, Key game)[] Keys =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.N, Key.N), (KeyboardKey.H, Key.H),
        // The phone's back button; it never closes the window.
        (KeyboardKey.Escape, Key.Escape),
    ];

    private bool holding;
    private Vector2? last;

    public void Feed(World world, CanvasFit fit)
    {
        var m = Raylib.GetMousePosition();
        var p = fit.ToCanvas(m.X, m.Y);
        bool onCanvas = fit.IsOnCanvas(p);
        var input = world.Input;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && onCanvas)
        {
            input.PointerDown(p);
            holding = true;
        }
        if (p != last && (holding || onCanvas)) input.PointerMove(p);
        last = p;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && holding)
        {
            input.PointerUp(p);
            holding = false;
        }

        // raylib counts a wheel turn away from the player as positive; the engine scrolls toward later content.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && onCanvas) input.Wheel(p, -wheel);

        foreach (var (raylib, game) in Keys)
            if (Raylib.IsKeyPressed(raylib)) input.KeyPressed(game);
    }
}
