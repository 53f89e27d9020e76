namespace KvzTower.Engine;

/// <summary>Static access to the running world's packaged resources.</summary>
public static class Resources
{
    public static Sprite? LoadSprite(string path) => World.Current.Resources.LoadSprite(path);
    public static Sprite[] LoadAll(string path) => World.Current.Resources.LoadAllSprites(path);
    public static SceneObject? LoadTemplate(string path) => World.Current.Resources.LoadTemplate(path);
}
