using System.Diagnostics;
using System.Reflection;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Storage;

namespace Mirehaul.Tests.Storage;

/// <summary>
/// A child process writes version after version of a store and is killed at random moments.
/// Consistency rule: version v sets "k" = v, "f" = v + 0.5 and every filler key = v in one
/// flush, and the child prints v only after that flush returned. After each kill the file
/// must load without complaint and hold one whole version: either the last one printed
/// (the previous complete content) or the one after it (written, but killed before printing).
/// The kill comes at a random moment after the child's first completed write, so every run
/// writes at least one version however slow the machine is.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Kills = 120;
    private const int Fillers = 200;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string ChildPath =>
        typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashChild").Value!;

    [Fact]
    public void KillingAWriterAtAnyMomentLeavesAWholeVersion()
    {
        Assert.True(File.Exists(ChildPath), $"child not built at {ChildPath}");
        string path = folder.File("store.dat");
        var random = new Random(20261222);
        int lastVersion = 0;

        for (int run = 0; run < Kills; run++)
        {
            var (opened, printed) = RunAndKill(path, random.Next(0, 25));
            Assert.Equal(lastVersion, opened);
            Assert.True(printed > opened, $"run {run}: printed {printed} after opening version {opened}");

            var log = new EngineLog();
            var store = KeyValueStore.Open(path, log);
            Assert.Empty(log.Recent);
            int version = store.GetInt("k");
            Assert.True(version == printed || version == printed + 1,
                $"run {run}: file holds version {version}, last printed {printed}");
            AssertWhole(store, version);
            lastVersion = version;
        }

        Assert.Empty(Directory.GetFiles(folder.Root, "*.damaged-*"));
    }

    private static void AssertWhole(KeyValueStore store, int version)
    {
        Assert.Equal(Fillers + 2, store.Count);
        Assert.Equal(version + 0.5f, store.GetFloat("f"));
        for (int i = 0; i < Fillers; i++) Assert.Equal(version, store.GetInt("filler " + i));
    }

    /// <summary>
    /// Runs the child until it has opened the store and completed one version, lets it write
    /// on for a while, kills it, and returns the version it opened and the last one it printed.
    /// </summary>
    private static (int opened, int printed) RunAndKill(string path, int writeMilliseconds)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildPath);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(Fillers.ToString());
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string? first = child.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("open ", StringComparison.Ordinal))
        {
            child.WaitForExit();
            Assert.Fail($"child did not open the store: {errors.Result}");
        }
        // ReadLine returns only whole lines while the child runs, so this version is complete.
        string? firstWritten = child.StandardOutput.ReadLine();
        if (firstWritten is null)
        {
            child.WaitForExit();
            Assert.Fail($"child stopped before its first write: {errors.Result}");
        }
        Thread.Sleep(writeMilliseconds);
        child.Kill();
        string rest = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Equal("", errors.Result);

        int opened = int.Parse(first["open ".Length..]);
        var lines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line cut by the kill has no newline yet and does not count as printed.
        if (!rest.EndsWith('\n') && lines.Length > 0) lines = lines[..^1];
        return (opened, int.Parse(lines.Length == 0 ? firstWritten : lines[^1]));
    }
}
