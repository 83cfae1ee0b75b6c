using System.Diagnostics;
using Mirehaul.Bench.Physics;

namespace Mirehaul.Tests.Physics;

public class DeterminismTests
{
    private static string RunReplay()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Mirehaul.Bench.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("physics-replay");
        start.ArgumentList.Add("20");
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "replay did not finish");
        Assert.True(p.ExitCode == 0, errors);
        return output;
    }

    [Fact]
    public void TheSameSceneAndInputsGiveBitIdenticalPlacementsInTwoProcesses()
    {
        string first = RunReplay();
        string second = RunReplay();
        Assert.Matches("^[0-9a-f]{16}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, PhysicsReplay.Hash(20f).ToString("x16"));
    }

    [Fact]
    public void TheReplayHashSeesADifferentRun()
    {
        Assert.NotEqual(PhysicsReplay.Hash(19f), PhysicsReplay.Hash(20f));
    }
}
