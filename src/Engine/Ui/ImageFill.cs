namespace KvzTower.Engine;

/// <summary>How an image is cut: not at all, or showing only its left part (a progress bar).</summary>
public enum ImageFill { None, Horizontal }
