using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// The OpenGL calls the window library does not wrap, taken from the system's OpenGL library.
/// Every platform exports the 1.x ones (a depth texture's compare mode, flush); the blit is
/// optional: the window's stretch has another way, the sun's shadows are off without it.
/// </summary>
internal static unsafe class GlCalls
{
    private static readonly delegate* unmanaged<int, uint, void> bindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private static readonly delegate* unmanaged<void> flush;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
    private static readonly delegate* unmanaged<int, uint*, void> genTextures;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x0100;
    private const int GlLinear = 0x2601, GlNearest = 0x2600;
    private const int GlTexture2D = 0x0DE1, GlDepthComponent = 0x1902, GlDepthComponent16 = 0x81A5, GlUnsignedShort = 0x1403;
    private const int GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlWrapS = 0x2802, GlWrapT = 0x2803, GlClampToEdge = 0x812F;

    static GlCalls()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var param)
            && NativeLibrary.TryGetExport(lib, "glFlush", out var flushEntry))
        {
            bindTexture = (delegate* unmanaged<int, uint, void>)bind;
            texParameteri = (delegate* unmanaged<int, int, int, void>)param;
            flush = (delegate* unmanaged<void>)flushEntry;
        }
        if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var blit))
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
        if (NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen) && NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image))
        {
            genTextures = (delegate* unmanaged<int, uint*, void>)gen;
            texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
        }
    }

    /// <summary>
    /// A square depth texture of 16 bits a texel, clamped, unfiltered; 0 where the system's library
    /// lacks the calls. Half the memory of the window library's depth texture, and for a shadow
    /// map a few hundred metres deep still steps of millimetres.
    /// </summary>
    public static uint CreateDepthTexture16(int texels)
    {
        if (genTextures == null || texImage2D == null || bindTexture == null) return 0;
        uint id;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(GlTexture2D, id);
        texImage2D(GlTexture2D, 0, GlDepthComponent16, texels, texels, 0, GlDepthComponent, GlUnsignedShort, null);
        texParameteri(GlTexture2D, GlMinFilter, GlNearest);
        texParameteri(GlTexture2D, GlMagFilter, GlNearest);
        texParameteri(GlTexture2D, GlWrapS, GlClampToEdge);
        texParameteri(GlTexture2D, GlWrapT, GlClampToEdge);
        bindTexture(GlTexture2D, 0);
        return id;
    }

    public static bool Loaded => bindTexture != null;

    public static void BindTexture(int target, uint id) => bindTexture(target, id);

    public static void TexParameter(int target, int name, int value) => texParameteri(target, name, value);

    /// <summary>
    /// Copies a framebuffer's colour over the whole window, filtered; false (nothing done) where
    /// the system's library does not export the call.
    /// </summary>
    public static bool BlitToWindow(uint framebuffer, int width, int height, int windowWidth, int windowHeight)
    {
        if (blitFramebuffer == null) return false;
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        blitFramebuffer(0, 0, width, height, 0, 0, windowWidth, windowHeight, GlColorBufferBit, GlLinear);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        return true;
    }

    /// <summary>True where the system's library has the framebuffer blit.</summary>
    public static bool CanBlit => blitFramebuffer != null;

    /// <summary>
    /// Copies a rectangle of one framebuffer's depth into the same place of another (both the same
    /// size and format; no scissor may be on). Leaves no framebuffer bound.
    /// </summary>
    public static void BlitDepth(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        blitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlDepthBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>Hands the commands issued so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }
}
