namespace KvzTower.Engine;

/// <summary>Static access to the keyboard state of the running world.</summary>
public static class Keyboard
{
    public static bool GetKeyDown(Key k) => World.Current.Input.GetKeyDown(k);
}
