/*
 * Turns a finished list of draw commands into raylib calls, with sprites looked up in a texture
 * cache and text handed to a text drawer, both kept for the renderer's lifetime. Scissor and
 * matrix are global raylib state, so Draw closes whatever it opens. It neither begins nor ends the
 * raylib frame, which is left to the caller.
 */
using KvzTower.Engine;
using Raylib_cs;
using Color = KvzTower.Engine.Color;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// Replays a frame's draw list with raylib: black window, the canvas in its clear colour, then every
/// call in order, each in its scissor and turned about its pivot.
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

    public void Draw(DrawList list)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangleRec(Rectangle(list.Viewport), Rl(list.ClearColor));

        Rect? scissor = null;
        // Holds only the latest source whose sprite had no cell, so an outline must follow its own
        // sprite before another one fails.
        SceneObject? missingPicture = null;
        foreach (ref readonly var c in list.Commands)
        {
            // An image whose picture cannot be shown loses its outline with it.
            if (c.Kind == DrawKind.Outline && c.Source == missingPicture) continue;
            SpriteCell? cell = null;
            // Skipping here, before scissor and matrix are touched, leaves both balanced.
            if (c.Kind == DrawKind.Sprite && (cell = textures.Get(c.Sprite!)) == null)
            {
                missingPicture = c.Source;
                continue;
            }
            // The scissor stays open across neighbouring commands with equal clips, since each
            // switch makes raylib flush its batch.
            if (scissor != c.Clip)
            {
                if (scissor != null) Raylib.EndScissorMode();
                Raylib.BeginScissorMode((int)c.Clip.x, (int)c.Clip.y, (int)c.Clip.width, (int)c.Clip.height);
                scissor = c.Clip;
            }
            bool rotated = c.Rotation != 0;
            if (rotated)
            {
                // Angles turn counter-clockwise on the screen; the window's y axis points down, so turn the other way.
                Rlgl.PushMatrix();
                // The last transform applies first: pivot to origin, turn, move back. With pivot
                // (100,50) and rotation 90, point (110,50) lands on (100,40), higher on screen.
                Rlgl.Translatef(c.Pivot.x, c.Pivot.y, 0);
                Rlgl.Rotatef(-c.Rotation, 0, 0, 1);
                Rlgl.Translatef(-c.Pivot.x, -c.Pivot.y, 0);
            }
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    var (tex, whole) = cell!.Value;
                    // Only the source is cut: a 64-wide cell at fill 0.25 gives its left 16
                    // pixels, spread over the whole Area.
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
        // A scissor left open would also cut the next frame's clear.
        if (scissor != null) Raylib.EndScissorMode();
    }

    internal static Raylib_cs.Color Rl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Rectangle Rectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose() => textures.Dispose();
}
