namespace KvzTower.TestKit;

/// <summary>A table of window tests; skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
    }
}
