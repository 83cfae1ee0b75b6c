using Mirehaul.Bench.Physics;

return args.Length > 0 ? args[0] switch
{
    "physics" => PhysicsBenchmark.Run(args.AsSpan(1)),
    "physics-replay" => PhysicsReplay.Run(args.AsSpan(1)),
    _ => Usage(),
} : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Mirehaul.Bench physics [steps] | physics-replay [seconds]");
    return 2;
}
