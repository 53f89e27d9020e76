using KvzTower.Engine;
using Raylib_cs;
using Color = KvzTower.Engine.Color;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// Replays a frame's draw list with raylib: black window, the canvas in its clear colour, then every
/// call in order, each in its scissor and turned about its pivot. Drawn into one part of the window
/// only, it replays the same calls within that part, leaving out those that cannot reach it.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int CornerSegments = 8;

    private readonly TextureCache textures;
    private readonly TextDrawer text;

    public UiRenderer(EngineLog log, PixelFont font)
    {
        textures = new TextureCache(log);
        text = new TextDrawer(font);
    }

    public void Draw(DrawList list) => Draw(list, null);

    /// <summary>Set while drawing into a picture whose rows run from the top (<see cref="KeptFrame"/>): scissors count from the top too.</summary>
    public bool RowsFromTop { get; set; }

    /// <param name="part">The part of the window to draw, in whole pixels; null for all of it.</param>
    public void Draw(DrawList list, Rect? part)
    {
        if (part is { } only) Scissor(only);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangleRec(Rectangle(list.Viewport), Rl(list.ClearColor));

        Rect? scissor = part;
        SceneObject? missingPicture = null;
        foreach (ref readonly var c in list.Commands)
        {
            // An image whose picture cannot be shown loses its outline with it.
            if (c.Kind == DrawKind.Outline && c.Source == missingPicture) continue;
            SpriteCell? cell = null;
            if (c.Kind == DrawKind.Sprite && (cell = textures.Get(c.Sprite!)) == null)
            {
                missingPicture = c.Source;
                continue;
            }
            var clip = c.Clip;
            if (part is { } p)
            {
                if (!ChangedParts.Overlap(ChangedParts.Reach(c, list.WindowWidth, list.WindowHeight), p)) continue;
                clip = clip.Intersect(p);
            }
            if (scissor != clip)
            {
                Scissor(clip);
                scissor = clip;
            }
            bool rotated = c.Rotation != 0;
            if (rotated)
            {
                // Angles turn counter-clockwise on the screen; the window's y axis points down, so turn the other way.
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.Pivot.x, c.Pivot.y, 0);
                Rlgl.Rotatef(-c.Rotation, 0, 0, 1);
                Rlgl.Translatef(-c.Pivot.x, -c.Pivot.y, 0);
            }
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    var (tex, whole) = cell!.Value;
                    var source = whole with { Width = whole.Width * c.SpriteFill };
                    Raylib.DrawTexturePro(tex, source, Rectangle(c.Area), System.Numerics.Vector2.Zero, 0, Rl(c.Color));
                    break;
                case DrawKind.Rectangle:
                    if (c.CornerRadius > 0) Raylib.DrawRectangleRounded(Rectangle(c.Area), c.Roundness, CornerSegments, Rl(c.Color));
                    else Raylib.DrawRectangleRec(Rectangle(c.Area), Rl(c.Color));
                    break;
                case DrawKind.Outline:
                    if (c.CornerRadius > 0) Raylib.DrawRectangleRoundedLinesEx(Rectangle(c.Area), c.Roundness, CornerSegments, c.LineWidth, Rl(c.Color));
                    else Raylib.DrawRectangleLinesEx(Rectangle(c.Area), c.LineWidth, Rl(c.Color));
                    break;
                case DrawKind.Text:
                    text.Draw(c);
                    break;
            }
            if (rotated) Rlgl.PopMatrix();
        }
        if (scissor != null) Raylib.EndScissorMode();
    }

    // A scissor replaces the one before, once what was batched under that one is drawn.
    private void Scissor(Rect r)
    {
        if (!RowsFromTop)
        {
            Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.x, (int)r.y, (int)r.width, (int)r.height);
    }

    internal static Raylib_cs.Color Rl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Rectangle Rectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose() => textures.Dispose();
}
