namespace KvzTower.Engine;

/// <summary>
/// What the game asks of its window and where the window stood: the game fills it at boot from its
/// own settings and changes <see cref="FullScreen"/> when the player does; a window host follows
/// <see cref="FullScreen"/> every frame and keeps <see cref="Placement"/> up to date while windowed,
/// and the game takes the placement back when it quits. A host without a window ignores it.
/// </summary>
public sealed class WindowSettings
{
    /// <summary>Whether the game wants the whole screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>The window's place and size on the desktop when windowed; null while unknown (a first start).</summary>
    public ScreenRect? Placement { get; set; }
}
