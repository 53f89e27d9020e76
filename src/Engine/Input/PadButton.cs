namespace KvzTower.Engine;

/// <summary>Gamepad buttons the engine maps to keys (see <see cref="InputState.PadDown"/>).</summary>
public enum PadButton { Up, Down, Left, Right, A, B, X, Y, Start }
