namespace KvzTower.Engine;

/// <summary>
/// Keys the game reads. <see cref="BackTab"/> is Shift+Tab; <see cref="FullScreen"/> is F11 or Alt+Enter;
/// <see cref="Start"/> is the gamepad's Start button; <see cref="Undo"/> is Z, Ctrl+Z, Backspace or the
/// gamepad's X, and <see cref="Redo"/> Ctrl+Y or Shift+Z.
/// </summary>
public enum Key { Up, Down, Left, Right, W, A, S, D, Enter, Space, Escape, Y, N, H, Tab, BackTab, M, I, B, FullScreen, Start, PageUp, PageDown, Home, End, Undo, Redo, R }
