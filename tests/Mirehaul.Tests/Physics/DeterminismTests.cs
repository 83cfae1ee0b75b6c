/*
 * Compares hashes of a replayed physics scene across process borders. RunReplay starts a child
 * program, whose path the build stores in the assembly's metadata, and returns the hash it prints.
 * One test matches two children with a run in the test process; the other shows that the hash does
 * change with the run's length.
 */
using System.Diagnostics;
using System.Reflection;

namespace Mirehaul.Tests.Physics;

public class DeterminismTests
{
    private static string RunReplay()
    {
        var dll = typeof(DeterminismTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PhysicsReplayChild").Value!;
        Assert.True(File.Exists(dll), $"replay child not built at {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("20");
        using var p = Process.Start(start)!;
        // Errors are drained in the background, since a child blocked on a full error pipe would
        // never end its output.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors.Result);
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
