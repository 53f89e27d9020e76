using System.Runtime.InteropServices;
using Raylib_cs;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// The window's last picture, kept in a texture of the window's size, so that a frame that changes a
/// few cells draws only those and copies the whole picture to the window. What is on a window's back
/// buffer after it was shown is not defined in general, but a texture keeps what was drawn into it;
/// the copy is a framebuffer blit, which moves pixels as they are, without blending or filtering.
/// </summary>
internal sealed class KeptFrame : IDisposable
{
    private uint framebuffer, texture;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Set once the driver refused the texture or its framebuffer: the window then draws every frame whole.</summary>
    public bool Failed { get; private set; }

    /// <summary>Whether it holds a picture of that size, which the next frame may draw over in parts.</summary>
    public bool Holds(int width, int height) => framebuffer != 0 && Width == width && Height == height;

    /// <summary>A new, empty picture of the window's size; false when the driver cannot make one.</summary>
    public unsafe bool Make(int width, int height)
    {
        Release();
        if (Failed || width <= 0 || height <= 0) return false;
        // Colours only: the window's drawing tests no depth.
        texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        framebuffer = Rlgl.LoadFramebuffer();
        if (texture != 0 && framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(framebuffer)) (Width, Height) = (width, height);
        }
        if (Width == width && Height == height && framebuffer != 0) return true;
        Release();
        Failed = true;
        return false;
    }

    /// <summary>
    /// Draws go into the kept picture until <see cref="End"/>, rows from the top as the window's own
    /// buffer holds them: the drawing library flips a window's buffer, not a texture's, and edges and
    /// texels that fall exactly between two pixels are rounded by where the rows start, so a picture
    /// drawn the other way up differs from the window's in a pixel here and there. Scissors set while
    /// drawing into it count their rows from the top as well (<see cref="UiRenderer"/>).
    /// </summary>
    public void Begin(UiRenderer renderer)
    {
        renderer.RowsFromTop = true;
        Raylib.BeginTextureMode(Target);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, 0, Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Turned over, every triangle faces away.
        Rlgl.DisableBackfaceCulling();
    }

    public static void End(UiRenderer renderer)
    {
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        renderer.RowsFromTop = false;
    }

    /// <summary>The kept picture as raylib's render target, for reading it back.</summary>
    public RenderTexture2D Target => new()
    {
        Id = framebuffer,
        Texture = new Texture2D { Id = texture, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    /// <summary>Copies the kept picture onto the window's back buffer, the right way up; call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        // A blit is clipped by the scissor like any drawing.
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, Width, Height, 0, Height, Width, 0, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        framebuffer = texture = 0;
        Width = Height = 0;
    }

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // raylib's own: glBlitFramebuffer with nearest sampling. The binding that Raylib-cs ships takes no arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);
}
