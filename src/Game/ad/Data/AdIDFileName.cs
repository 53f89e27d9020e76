namespace Ad.Data
{
    /// <summary>The ad unit files; the member name is the file name under "AdIDText".</summary>
    public enum AdIDFileName
    {
        Null = 0,
        AndroidAdID = 1,
        iOSAdID = 2,
        Count = 3,
    }
}
