using KvzTower.Desktop.Screen;
using KvzTower.Engine;
using Raylib_cs;
using Color = KvzTower.Engine.Color;
using Image = KvzTower.Engine.Image;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// Draws one frame of the user interface: black letterbox bands, the canvas in the main camera's
/// clear colour, then every visible object in the engine's drawing order, clipped to its clip rectangle
/// and to the canvas.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float PressedShade = 0.8f;
    private const int CornerSegments = 8;

    private readonly TextureCache textures;
    private readonly TextDrawer text = new();
    private (int x, int y, int w, int h) scissor;

    public UiRenderer(EngineLog log) => textures = new TextureCache(log);

    public void Draw(World world, CanvasFit fit)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var (vx, vy, vw, vh) = fit.Viewport;
        var clear = Camera.main?.backgroundColor ?? Color.Black;
        Raylib.DrawRectangleRec(new Rectangle(vx, vy, vw, vh), RlColors.OpaqueOverBlack(clear));

        var canvas = new Rect(0, 0, fit.CanvasWidth, fit.CanvasHeight);
        scissor = (0, 0, 0, 0);
        UiWalker.Walk(world, node =>
        {
            var clip = node.Clip.Intersect(canvas);
            if (clip.width <= 0 || clip.height <= 0) return;
            var image = node.Target.GetComponent<Image>();
            var label = node.Target.GetComponent<Text>();
            if (image == null && label == null) return;
            Clip(fit, clip);

            var (x, y, w, h) = fit.ToWindow(node.Rect);
            bool rotated = node.RotationZ != 0;
            if (rotated)
            {
                // Canvas angles turn counter-clockwise; the window's y axis points down, so turn the other way.
                float cx = x + w / 2, cy = y + h / 2;
                Rlgl.PushMatrix();
                Rlgl.Translatef(cx, cy, 0);
                Rlgl.Rotatef(-node.RotationZ, 0, 0, 1);
                Rlgl.Translatef(-cx, -cy, 0);
            }
            if (image != null) DrawImage(node.Target, image, x, y, w, h, fit.Scale);
            if (label != null && label.text.Length > 0) text.Draw(label, x, y, w, h, fit.Scale);
            if (rotated) Rlgl.PopMatrix();
        });
        if (scissor != (0, 0, 0, 0)) Raylib.EndScissorMode();
    }

    private void Clip(CanvasFit fit, Rect clip)
    {
        var (x, y, w, h) = fit.ToWindow(clip);
        int x0 = (int)MathF.Round(x), y0 = (int)MathF.Round(y);
        var s = (x0, y0, (int)MathF.Round(x + w) - x0, (int)MathF.Round(y + h) - y0);
        if (s == scissor) return;
        if (scissor != (0, 0, 0, 0)) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(s.Item1, s.Item2, s.Item3, s.Item4);
        scissor = s;
    }

    private void DrawImage(SceneObject o, Image image, float x, float y, float w, float h, float scale)
    {
        float shade = o.GetComponent<Button>() is { IsPressed: true } ? PressedShade : 1f;
        var tint = RlColors.From(image.color, 1f, shade);
        float fill = image.fillMethod == ImageFill.Horizontal ? Math.Clamp(image.fillAmount, 0f, 1f) : 1f;

        if (image.sprite != null)
        {
            if (textures.Get(image.sprite) is not Texture2D tex) return;
            if (image.preserveAspect && image.sprite.Width > 0 && image.sprite.Height > 0)
            {
                float aspect = image.sprite.Width / (float)image.sprite.Height;
                float fw = Math.Min(w, h * aspect), fh = fw / aspect;
                (x, y, w, h) = (x + (w - fw) / 2, y + (h - fh) / 2, fw, fh);
            }
            if (fill <= 0 || tint.A == 0) return;
            // Whole window pixels keep every texel the same size.
            float x0 = MathF.Round(x), y0 = MathF.Round(y), x1 = MathF.Round(x + w * fill), y1 = MathF.Round(y + h);
            var source = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, source, new Rectangle(x0, y0, x1 - x0, y1 - y0), System.Numerics.Vector2.Zero, 0, tint);
        }
        else if (fill > 0 && tint.A > 0)
        {
            var r = new Rectangle(x, y, w * fill, h);
            if (image.cornerRadius > 0) Raylib.DrawRectangleRounded(r, Roundness(image.cornerRadius * scale, r), CornerSegments, tint);
            else Raylib.DrawRectangleRec(r, tint);
        }

        if (image.outlineWidth > 0 && image.outlineColor.a > 0)
        {
            var r = new Rectangle(x, y, w, h);
            float thick = Math.Max(1f, image.outlineWidth * scale);
            var line = RlColors.From(image.outlineColor, 1f, shade);
            if (image.cornerRadius > 0) Raylib.DrawRectangleRoundedLinesEx(r, Roundness(image.cornerRadius * scale, r), CornerSegments, thick, line);
            else Raylib.DrawRectangleLinesEx(r, thick, line);
        }
    }

    // raylib's roundness is the corner radius as a fraction of half the shorter side.
    private static float Roundness(float radius, Rectangle r)
    {
        float half = Math.Min(r.Width, r.Height) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    public void Dispose() => textures.Dispose();
}
