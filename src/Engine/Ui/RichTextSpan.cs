namespace KvzTower.Engine;

/// <summary>A run of text in one colour.</summary>
/// <remarks>A span without its own colour takes the text's colour.</remarks>
public readonly record struct RichTextSpan(string Text, Color? Color, bool Bold);
