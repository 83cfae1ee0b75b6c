using System.Runtime.InteropServices;

namespace Mirehaul.Platform.Devices;

/// <summary>
/// The graphics memory size, as far as the desktop lets us know it. Drivers that report it do so
/// through a GL extension (NVIDIA: GL_NVX_gpu_memory_info, total; AMD: GL_ATI_meminfo, free texture
/// memory); other drivers (Intel, Mesa's software renderer) say nothing, and the size is estimated.
/// </summary>
public static unsafe class GraphicsMemory
{
    /// <summary>What the headless host reports: a modest dedicated card.</summary>
    public const int HeadlessMegabytes = 1024;

    /// <summary>Memory-sharing graphics get about a quarter of system memory, capped at 2 GB.</summary>
    public static int Estimate(int systemMegabytes) => Math.Clamp(systemMegabytes / 4, 256, 2048);

    private const int NumExtensions = 0x821D;
    private const int Extensions = 0x1F03;
    private const int GpuMemoryTotalNvx = 0x9048;
    private const int TextureFreeMemoryAti = 0x87FC;

    /// <summary>
    /// Megabytes reported by the current GL context (call after the window opened, on its thread),
    /// or null when the driver does not report it.
    /// </summary>
    public static int? QueryCurrentContext()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
        var getIntegerv = (delegate* unmanaged<int, int*, void>)Export(lib, "glad_glGetIntegerv");
        if (getIntegerv == null) return null;
        var getError = (delegate* unmanaged<int>)Export(lib, "glad_glGetError");
        int? kilobytes = null;
        if (HasExtension(lib, getIntegerv, "GL_NVX_gpu_memory_info")) kilobytes = Read(getIntegerv, GpuMemoryTotalNvx);
        else if (HasExtension(lib, getIntegerv, "GL_ATI_meminfo")) kilobytes = Read(getIntegerv, TextureFreeMemoryAti);
        if (getError != null) getError(); // leave no error behind for the renderer
        return kilobytes > 0 ? kilobytes / 1024 : null;
    }

    private static int Read(delegate* unmanaged<int, int*, void> getIntegerv, int name)
    {
        int* values = stackalloc int[4];
        getIntegerv(name, values);
        return values[0];
    }

    private static bool HasExtension(IntPtr lib, delegate* unmanaged<int, int*, void> getIntegerv, string name)
    {
        var getStringi = (delegate* unmanaged<int, uint, byte*>)Export(lib, "glad_glGetStringi");
        if (getStringi != null)
        {
            int count = Read(getIntegerv, NumExtensions);
            for (uint i = 0; i < count; i++)
                if (Marshal.PtrToStringAnsi((IntPtr)getStringi(Extensions, i)) == name) return true;
            return false;
        }
        var getString = (delegate* unmanaged<int, byte*>)Export(lib, "glad_glGetString");
        if (getString == null) return false;
        var all = Marshal.PtrToStringAnsi((IntPtr)getString(Extensions));
        return all != null && all.Split(' ').Contains(name);
    }

    // glad keeps each GL entry point in an exported pointer variable, set once a context exists
    private static IntPtr Export(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
}
