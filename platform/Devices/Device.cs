using System.Net.NetworkInformation;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Devices;

/// <summary>
/// What the game asks of the machine: memory sizes, processors, whether a network is there,
/// opening a web link, quitting. One per engine (<see cref="Of"/>). The sizes are read once;
/// a host or a test may set them.
/// </summary>
public sealed class Device
{
    private readonly Engine engine;
    private int? systemMemory;
    private int? graphicsMemory;

    private Device(Engine engine) => this.engine = engine;

    public static Device Of(Engine engine)
    {
        var existing = engine.GetSystem<Device>();
        if (existing != null) return existing;
        var created = new Device(engine);
        engine.AddSystem(created);
        return created;
    }

    /// <summary>Installed memory in MB.</summary>
    public int SystemMemoryMB
    {
        get => systemMemory ??= ReadSystemMemory();
        set => systemMemory = Math.Max(0, value);
    }

    /// <summary>
    /// Graphics memory in MB: what the desktop host measured from the driver (see
    /// <see cref="GraphicsMemory"/>), else an estimate from system memory; headless a fixed
    /// <see cref="GraphicsMemory.HeadlessMegabytes"/>.
    /// </summary>
    public int GraphicsMemoryMB
    {
        get => graphicsMemory ??= engine.IsHeadless ? GraphicsMemory.HeadlessMegabytes : GraphicsMemory.Estimate(SystemMemoryMB);
        set => graphicsMemory = Math.Max(0, value);
    }

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Answers "is any network there"; replaceable so tests can decide.</summary>
    public Func<bool> ReachabilityProbe { get; set; } = AnyNetworkUp;

    /// <summary>True when some network interface other than loopback is up. Sends nothing.</summary>
    public bool IsNetworkReachable => ReachabilityProbe();

    public UrlOpener Links { get; set; } = new();

    /// <summary>Opens an https link in the desktop's browser; anything else is refused with one log line.</summary>
    public bool OpenUrl(string? url) => Links.Open(url, engine.Log);

    public void Quit(int code = 0) => engine.Quit(code);

    /// <summary>Asks the driver of the current GL context (desktop host, after the window opened).</summary>
    public void MeasureGraphicsMemory()
    {
        if (GraphicsMemory.QueryCurrentContext() is int mb) graphicsMemory = mb;
    }

    public static bool AnyNetworkUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private static int ReadSystemMemory()
    {
        if (OperatingSystem.IsLinux() && ReadMemTotal("/proc/meminfo") is int mb) return mb;
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>MemTotal of a meminfo file in MB, or null when the file or the line is missing or damaged.</summary>
    public static int? ReadMemTotal(string path)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], out long kb) && kb > 0 ? (int)(kb / 1024) : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
