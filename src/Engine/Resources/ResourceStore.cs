namespace KvzTower.Engine;

/// <summary>
/// The packaged resources: sprites are PNG files under the resources folder ("Sprite/Floor/1" is
/// Sprite/Floor/1.png), a sprite set is every PNG in a folder in numeric order of the file names, and a
/// window template is a JSON file ("UI/View/PanelFight" is UI/View/PanelFight.json).
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Sprite?> sprites = new();
    private readonly Dictionary<string, Sprite[]> sets = new();
    private readonly Dictionary<string, SceneObject?> templates = new();
    private readonly EngineLog log;

    public string Root { get; }

    internal ResourceStore(string root, EngineLog log)
    {
        Root = root;
        this.log = log;
    }

    private string FullPath(string resourcePath, string extension) =>
        Path.Combine(Root, resourcePath.Replace('\\', '/').TrimStart('/')) + extension;

    /// <summary>The one sprite at a path, or null when there is none.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var file = FullPath(path, ".png");
        s = File.Exists(file) ? ReadSprite(path, file) : null;
        sprites[path] = s;
        return s;
    }

    /// <summary>Every sprite in the folder at a path, in frame order; empty when there is none.</summary>
    public Sprite[] LoadAllSprites(string path)
    {
        if (sets.TryGetValue(path, out var set)) return set;
        var dir = FullPath(path, "");
        if (!Directory.Exists(dir)) return sets[path] = Array.Empty<Sprite>();
        var files = Directory.GetFiles(dir, "*.png")
            .OrderBy(f => int.TryParse(Path.GetFileNameWithoutExtension(f), out var n) ? n : int.MaxValue)
            .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        var list = new List<Sprite>();
        foreach (var f in files)
        {
            var rp = path.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(f);
            var sp = LoadSprite(rp);
            if (sp != null) list.Add(sp);
        }
        return sets[path] = list.ToArray();
    }

    /// <summary>A window template as a detached tree, or null when there is none. Copy it to use it.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t) && t != null && !t.IsDestroyed) return t;
        var file = FullPath(path, ".json");
        if (!File.Exists(file)) return templates[path] = null;
        try
        {
            t = TemplateReader.Read(FileStore.ReadAllText(file), this);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            log.Warning($"Window template {file} could not be read: {e.Message}");
            t = null;
        }
        return templates[path] = t;
    }

    private Sprite? ReadSprite(string path, string file)
    {
        try
        {
            var (w, h) = PngHeader.ReadSize(file);
            return new Sprite(path, file, w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Warning($"Sprite {file} could not be read: {e.Message}");
            return null;
        }
    }
}
