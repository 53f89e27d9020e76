namespace KVZ.View
{
    /// <summary>The scene group of a window; only <see cref="Enter"/> is ever closed as a whole.</summary>
    public enum ScenesType
    {
        Null = 0,
        Enter = 1,
        Loding = 2,
        Start = 3,
        Level = 4,
        Game = 5,
        Count = 6,
    }
}
