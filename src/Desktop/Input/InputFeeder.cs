using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Input;

/// <summary>
/// Hands the window's mouse, keyboard and first gamepad to the world, the mouse in canvas coordinates.
/// A press must start on the canvas; its release is always passed on so a held button lets go even
/// outside the canvas.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (KeyboardKey raylib, Key game)[] Keys =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.N, Key.N), (KeyboardKey.H, Key.H), (KeyboardKey.R, Key.R),
        (KeyboardKey.M, Key.M), (KeyboardKey.I, Key.I), (KeyboardKey.B, Key.B), (KeyboardKey.F11, Key.FullScreen),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        // The phone's back button; it never closes the window.
        (KeyboardKey.Escape, Key.Escape),
    ];

    private static readonly (GamepadButton raylib, PadButton game)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private bool holding;
    private Vector2? last;

    /// <summary>
    /// Passes this frame's input on. True when anything came that the screen may answer: a press, a
    /// release, a drag, the wheel, a key, the gamepad.
    /// </summary>
    public bool Feed(World world, CanvasFit fit)
    {
        var m = Raylib.GetMousePosition();
        var p = fit.ToCanvas(m.X, m.Y);
        bool onCanvas = fit.IsOnCanvas(p);
        var input = world.Input;
        bool came = false;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && onCanvas)
        {
            input.PointerDown(p);
            holding = came = true;
        }
        if (p != last && (holding || onCanvas))
        {
            input.PointerMove(p);
            came |= holding;
        }
        last = p;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && holding)
        {
            input.PointerUp(p);
            holding = false;
            came = true;
        }

        // raylib counts a wheel turn away from the player as positive; the engine scrolls toward later content.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && onCanvas)
        {
            input.Wheel(p, -wheel);
            came = true;
        }

        void Press(Key key)
        {
            input.KeyPressed(key);
            came = true;
        }
        foreach (var (raylib, game) in Keys)
            if (Raylib.IsKeyPressed(raylib)) Press(game);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Press(alt ? Key.FullScreen : Key.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) Press(shift ? Key.BackTab : Key.Tab);
        // Ctrl+Y is redo, never the question's "yes".
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (Raylib.IsKeyPressed(KeyboardKey.Y)) Press(ctrl ? Key.Redo : Key.Y);
        if (Raylib.IsKeyPressed(KeyboardKey.Z)) Press(shift ? Key.Redo : Key.Undo);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) Press(Key.Undo);

        return FeedGamepad(input) || came;
    }

    private static bool FeedGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0)) return false;
        bool came = false;
        foreach (var (raylib, game) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, raylib)) { input.PadDown(game); came = true; }
            if (Raylib.IsGamepadButtonReleased(0, raylib)) { input.PadUp(game); came = true; }
        }
        // raylib's stick axis points down; the engine's up.
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        input.PadStick(x, y);
        return came || x != 0 || y != 0;
    }
}
