/*
 * Checks what the platform reports about the device: system memory, graphics memory and processor
 * count, as well as the request to quit. The parsing tests hand ReadMemTotal a temporary file or a
 * missing path, so they do not depend on the machine's real memory. Other tests take the device
 * that belongs to a test world's engine.
 */
using Mirehaul.Platform.Devices;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Devices;

public class DeviceTests
{
    /// <summary>
    /// Kilobytes become whole megabytes: 2097152 / 1024 = 2048, and 24680648 / 1024 = 24102.2 is
    /// cut to 24102. A line without a number gives null.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:        2097152 kB\nMemFree:  1000 kB\n", 2048)]
    [InlineData("MemFree:  1000 kB\nMemTotal:   24680648 kB\n", 24102)]
    [InlineData("MemTotal:  lots kB\n", null)]
    [InlineData("MemTotal:\n", null)]
    [InlineData("", null)]
    public void System_memory_is_read_from_the_MemTotal_line(string meminfo, int? expected)
    {
        string path = Path.Combine(Path.GetTempPath(), "mirehaul-meminfo-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, meminfo);
        try
        {
            Assert.Equal(expected, Device.ReadMemTotal(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_meminfo_file_gives_no_size()
    {
        Assert.Null(Device.ReadMemTotal(Path.Combine(Path.GetTempPath(), "mirehaul-none-" + Guid.NewGuid().ToString("N"))));
    }

    [Fact]
    public void The_device_is_one_per_engine_with_plausible_sizes()
    {
        using var world = new TestWorld();
        var device = Device.Of(world.Engine);
        Assert.Same(device, Device.Of(world.Engine));
        Assert.True(device.SystemMemoryMB > 64);
        Assert.Equal(GraphicsMemory.HeadlessMegabytes, device.GraphicsMemoryMB);
        Assert.Equal(Environment.ProcessorCount, device.ProcessorCount);
    }

    [Fact]
    public void A_desktop_without_a_driver_report_estimates_graphics_memory_from_system_memory()
    {
        using var world = new TestWorld();
        // An engine left as made reports the fixed headless size, so the flag must be off before
        // the estimate is used.
        world.Engine.IsHeadless = false;
        var device = Device.Of(world.Engine);
        // A set size makes the result independent of the machine: 4096 / 4 = 1024.
        device.SystemMemoryMB = 4096;
        Assert.Equal(1024, device.GraphicsMemoryMB);
    }

    /// <summary>
    /// 512 / 4 = 128 is raised to 256, and 65536 / 4 = 16384 is lowered to 2048.
    /// </summary>
    [Theory]
    [InlineData(512, 256)]
    [InlineData(4096, 1024)]
    [InlineData(65536, 2048)]
    public void The_graphics_memory_estimate_is_a_quarter_of_system_memory_within_bounds(int system, int expected)
    {
        Assert.Equal(expected, GraphicsMemory.Estimate(system));
    }

    [Fact]
    public void Quitting_ends_the_run_after_this_frame()
    {
        using var world = new TestWorld();
        Device.Of(world.Engine).Quit();
        Assert.True(world.Engine.QuitRequested);
    }
}
