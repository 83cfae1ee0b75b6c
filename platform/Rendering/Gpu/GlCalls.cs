using System.Runtime.InteropServices;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// The OpenGL 1.1 calls the window library does not wrap, taken from the system's OpenGL
/// library, which every platform exports them from.
/// </summary>
internal static unsafe class GlCalls
{
    private static readonly delegate* unmanaged<int, uint, void> bindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private static readonly delegate* unmanaged<void> flush;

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
    }

    public static bool Loaded => bindTexture != null;

    public static void BindTexture(int target, uint id) => bindTexture(target, id);

    public static void TexParameter(int target, int name, int value) => texParameteri(target, name, value);

    /// <summary>Hands the commands issued so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }
}
