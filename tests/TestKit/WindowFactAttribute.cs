namespace KvzTower.TestKit;

/// <summary>A test that opens the game's window; skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
    }
}
