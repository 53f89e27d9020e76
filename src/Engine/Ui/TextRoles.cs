namespace KvzTower.Engine;

/// <summary>
/// One size per kind of text. Texts that share a role under one scope (a window) are drawn at one glyph
/// scale: the largest at which every one of them fits its rectangle, so that a row label never comes
/// out smaller than its neighbour just because its own words are longer. The draw list measures the
/// members as it draws them and, when a role's scale has changed (a new window size, a changed or a
/// newly shown text), draws the frame once more at the new scales; otherwise the kept scales stand.
/// </summary>
public sealed class TextRoles : Component
{
    internal Dictionary<string, float> scales = new(StringComparer.Ordinal);
    internal Dictionary<string, float> measured = new(StringComparer.Ordinal);
    // Which build of which draw list measured the members last.
    internal object? measuredBy;
    internal int measuredIn;

    /// <summary>Draws the text at its role's one size within this scope.</summary>
    public void Adopt(Text text, string role)
    {
        text.role = role;
        text.roles = this;
    }

    /// <summary>The glyph scale a role's texts were last drawn at, or null when none was drawn.</summary>
    public float? ScaleOf(string role) => scales.TryGetValue(role, out var s) ? s : null;

    // A copied scope measures its own frames.
    protected override void ResetAfterClone()
    {
        scales = new(StringComparer.Ordinal);
        measured = new(StringComparer.Ordinal);
        measuredBy = null;
    }
}
