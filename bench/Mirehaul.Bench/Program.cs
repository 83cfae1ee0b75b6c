/*
 * Runs the benchmark named by the first argument and returns its result as the process exit code.
 */
using Mirehaul.Bench;
using Mirehaul.Bench.Physics;

// Names match by exact case, and the usage text lists these keys.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["frame"] = CoreFrameBench.Run,
    ["calls"] = NamedCallBench.Run,
    ["mud"] = MudPressBench.Run,
    ["truck"] = TruckDriveBench.Run,
    ["hud"] = HudDriveBench.Run,
    ["stage-bot"] = StageBotBench.Run,
    ["truck-mud"] = TruckMudBench.Run,
    ["winch"] = WinchBench.Run,
    ["characters"] = CharactersBench.Run,
    ["physics"] = a => PhysicsBenchmark.Run(a.AsSpan()),
    ["physics-raw"] = PhysicsRawBench.Run,
    ["draw-floor"] = DrawFloorBench.Run,
    ["ui-draw"] = UiDrawBench.Run,
    ["level-load"] = LevelLoadBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine("usage: dotnet run --project bench/Mirehaul.Bench -c Release -- <" + string.Join("|", benches.Keys) + "> [options]");
    return 2;
}
// The name is cut off, so a benchmark sees its own first option at index 0.
return run(args[1..]);
