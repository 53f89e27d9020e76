using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Drawing;

/// <summary>Sprite textures by file, loaded once with nearest-neighbour filtering to keep pixel art crisp.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new();
    private readonly EngineLog log;

    public TextureCache(EngineLog log) => this.log = log;

    /// <summary>The sprite's texture, or null when its file cannot be turned into one.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.FilePath, out var t)) return t;
        var tex = Raylib.LoadTexture(sprite.FilePath);
        if (Raylib.IsTextureValid(tex))
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            t = tex;
        }
        else
        {
            log.Warning($"Sprite {sprite.FilePath} could not be loaded as a texture.");
            t = null;
        }
        textures[sprite.FilePath] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
