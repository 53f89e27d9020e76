namespace KvzTower.Engine;

/// <summary>Keys the game may ask about.</summary>
public enum Key { Up, Down, Left, Right, W, A, S, D, Enter, Space, Escape, Y, N, H }
