namespace KvzTower.Engine.Ads;

/// <summary>How requests should treat the audience: not said, not child-directed, child-directed.</summary>
public enum ChildDirectedTag
{
    Unspecified = -1,
    False = 0,
    True = 1,
}
