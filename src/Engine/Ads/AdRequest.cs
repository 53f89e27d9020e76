namespace KvzTower.Engine.Ads;

/// <summary>One request for an ad; the keywords only help the network pick a creative.</summary>
public sealed class AdRequest
{
    private readonly List<string> keywords = new();

    public IReadOnlyList<string> Keywords => keywords;

    public AdRequest AddKeyword(string keyword)
    {
        keywords.Add(keyword);
        return this;
    }
}
