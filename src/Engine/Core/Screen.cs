namespace KvzTower.Engine;

/// <summary>Static access to the size of the screen the game is drawn on, in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;
    public static int height => World.Current.ScreenHeight;
}
