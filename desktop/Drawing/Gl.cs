using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// The GL calls the window library does not wrap as we need them, and their constants, in one
/// place: copies between framebuffers, colour-only targets, every mipmap level of a texture, and
/// waiting for the GPU. The functions come from the GL loader's table that raylib exports.
/// </summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int ColourBufferBit = 0x4000;
    public const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    // raylib's own wrapper; the binding in Raylib-cs lacks its arguments. Corners, not sizes.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// Starts copies from framebuffer <paramref name="from"/> to <paramref name="to"/> (0 is the
    /// window): what is queued goes out first, and the scissor is off, for with one on software GL
    /// draws a copy as a quad. Software GL finishes what is queued before each copy, so copies go
    /// together. End with <see cref="EndCopies"/>.
    /// </summary>
    public static void BeginCopies(uint from, uint to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Rlgl.DisableScissorTest();
    }

    /// <summary>One copy of colour between the framebuffers <see cref="BeginCopies"/> bound; corners, rows from the bottom.</summary>
    public static void Copy(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1) =>
        BlitFramebuffer(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, ColourBufferBit);

    public static void EndCopies()
    {
        Rlgl.EnableScissorTest();
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>A render target with colour only: raylib's comes with a depth buffer a flat picture never uses.</summary>
    public static RenderTexture2D LoadColourTarget(int w, int h)
    {
        if (Function("glGenTextures") is not nint gen || Function("glTexImage2D") is not nint image) return Raylib.LoadRenderTexture(w, h);
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex;
        ((delegate* unmanaged[Cdecl]<int, uint*, void>)gen)(1, &tex);
        Rlgl.EnableTexture(tex);
        ((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)image)(Texture2D, 0, Rgba, w, h, 0, Bgra, UnsignedByte, null);
        Rlgl.DisableTexture();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = fbo, Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(w, h);
    }

    /// <summary>
    /// Fills part of mipmap level <paramref name="level"/> of the bound texture (raylib's own
    /// update reaches only the first): RGBA8 rows from the top.
    /// </summary>
    public static void TexSubImage2D(int level, int x, int y, int w, int h, void* pixels)
    {
        if (s_subImage is null) s_subImage = TexCall("glTexSubImage2D");
        s_subImage(Texture2D, level, x, y, w, h, Rgba, UnsignedByte, pixels);
    }

    /// <summary>New, empty storage for level <paramref name="level"/> of the bound texture.</summary>
    public static void TexImage2D(int level, int size) =>
        TexCall("glTexImage2D")(Texture2D, level, Rgba8, size, size, 0, Rgba, UnsignedByte, null);

    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> s_subImage;

    /// <summary>Waits for the GPU to finish what was sent to it.</summary>
    public static void Finish()
    {
        if (Function("glFinish") is nint finish) ((delegate* unmanaged[Cdecl]<void>)finish)();
    }

    /// <summary>A GL function from the loader's table (it keeps one pointer per function), or null when it is not loaded.</summary>
    private static nint? Function(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib) && NativeLibrary.TryGetExport(lib, "glad_" + name, out nint slot)
            && *(nint*)slot != 0 ? *(nint*)slot : null;

    // both texture calls take the same nine arguments
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> TexCall(string name) =>
        Function(name) is nint f
            ? (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)f
            : throw new InvalidOperationException($"The window library does not export {name}.");
}
