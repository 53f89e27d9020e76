namespace KvzTower.Engine;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A plain rectangle, rounded when it has a corner radius.</summary>
    Rectangle,
    /// <summary>A sprite's picture, tinted, stretched over the area.</summary>
    Sprite,
    /// <summary>A line along the inside of the area's edge.</summary>
    Outline,
    /// <summary>One run of text in one colour, on one line.</summary>
    Text,
}
