using KvzTower.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace KvzTower.Desktop.Drawing;

/// <summary>Where a sprite's pixels are: a texture and the rectangle of it the whole picture covers.</summary>
internal readonly record struct SpriteCell(Texture2D Texture, Rectangle Source);

/// <summary>
/// Sprite pictures packed into shared atlas pages, so a frame's sprites all come from one texture and
/// raylib batches them instead of switching textures per file. Each picture is added the first time it
/// is drawn, with its edge pixels repeated in a border around it: point sampling at a cell's very edge
/// then reads the picture's own colour, never its neighbour's. A picture too big for a page gets a
/// texture of its own.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int PageSize = 512;
    private const int Border = 2;

    private readonly Dictionary<string, SpriteCell?> cells = new();
    private readonly List<AtlasPage> pages = new();
    private readonly List<Texture2D> ownTextures = new();
    private readonly EngineLog log;
    private byte[] scratch = [];

    public TextureCache(EngineLog log) => this.log = log;

    /// <summary>The sprite's cell, or null when its file cannot be turned into a picture.</summary>
    public SpriteCell? Get(Sprite sprite)
    {
        if (cells.TryGetValue(sprite.FilePath, out var cell)) return cell;
        var image = Raylib.LoadImage(sprite.FilePath);
        if (Raylib.IsImageValid(image))
        {
            cell = Add(ref image);
            Raylib.UnloadImage(image);
        }
        else
        {
            log.Warning($"Sprite {sprite.FilePath} could not be loaded as a texture.");
            cell = null;
        }
        cells[sprite.FilePath] = cell;
        return cell;
    }

    // By reference: converting the format may replace the pixels, and the caller frees what the image holds then.
    private SpriteCell Add(ref Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height, cw = w + 2 * Border, ch = h + 2 * Border;
        if (cw > PageSize || ch > PageSize)
        {
            var own = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(own, TextureFilter.Point);
            ownTextures.Add(own);
            return new SpriteCell(own, new Rectangle(0, 0, w, h));
        }

        (int x, int y) at = default;
        AtlasPage? page = null;
        foreach (var p in pages)
            if (p.TryPlace(cw, ch, out at)) { page = p; break; }
        if (page == null)
        {
            page = new AtlasPage(PageSize);
            pages.Add(page);
            if (!page.TryPlace(cw, ch, out at)) throw new InvalidOperationException("An empty atlas page has no room for a cell that fits it.");
        }

        // The picture with its border: every border pixel repeats the nearest edge pixel.
        if (scratch.Length < cw * ch * 4) scratch = new byte[cw * ch * 4];
        unsafe
        {
            var src = (byte*)image.Data;
            for (int y = 0; y < ch; y++)
            {
                int sy = Math.Clamp(y - Border, 0, h - 1);
                for (int x = 0; x < cw; x++)
                {
                    int sx = Math.Clamp(x - Border, 0, w - 1);
                    int s = (sy * w + sx) * 4, d = (y * cw + x) * 4;
                    scratch[d] = src[s];
                    scratch[d + 1] = src[s + 1];
                    scratch[d + 2] = src[s + 2];
                    scratch[d + 3] = src[s + 3];
                }
            }
        }
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(at.x, at.y, cw, ch), scratch.AsSpan(0, cw * ch * 4));
        return new SpriteCell(page.Texture, new Rectangle(at.x + Border, at.y + Border, w, h));
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        foreach (var t in ownTextures) Raylib.UnloadTexture(t);
        pages.Clear();
        ownTextures.Clear();
        cells.Clear();
    }

    /// <summary>One atlas texture, filled shelf by shelf: rows of cells, each row as tall as its first cell.</summary>
    private sealed class AtlasPage
    {
        private readonly int size;
        private readonly List<(int y, int height, int used)> shelves = new();
        private int top;

        public AtlasPage(int size)
        {
            this.size = size;
            var blank = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
            Texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        }

        public Texture2D Texture { get; }

        public bool TryPlace(int w, int h, out (int x, int y) at)
        {
            // The lowest shelf that is tall enough and still has room, wasting at most a third of its height.
            for (int i = 0; i < shelves.Count; i++)
            {
                var (y, height, used) = shelves[i];
                if (h <= height && h * 3 >= height * 2 && used + w <= size)
                {
                    shelves[i] = (y, height, used + w);
                    at = (used, y);
                    return true;
                }
            }
            if (top + h <= size && w <= size)
            {
                shelves.Add((top, h, w));
                at = (0, top);
                top += h;
                return true;
            }
            at = default;
            return false;
        }
    }
}
