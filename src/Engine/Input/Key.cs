namespace KvzTower.Engine;

/// <summary>
/// Keys the game reads. <see cref="BackTab"/> is Shift+Tab; <see cref="FullScreen"/> is F11 or Alt+Enter;
/// <see cref="Start"/> is the gamepad's Start button.
/// </summary>
public enum Key { Up, Down, Left, Right, W, A, S, D, Enter, Space, Escape, Y, N, H, Tab, BackTab, M, I, B, FullScreen, Start, PageUp, PageDown, Home, End }
