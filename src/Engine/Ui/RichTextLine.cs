namespace KvzTower.Engine;

/// <summary>One line of rich text.</summary>
public sealed record RichTextLine(IReadOnlyList<RichTextSpan> Spans);
