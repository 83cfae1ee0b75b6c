using Mirehaul.Platform.Core;

namespace Mirehaul.Bench;

/// <summary>A message, an event binding and a routine started by name, each called over and over.</summary>
internal static class NamedCallBench
{
    private sealed class Receiver : Component
    {
        public float Total;

        public void Add(float amount) => Total += amount;

        public IEnumerator<Wait> Count(float amount)
        {
            Total += amount;
            yield break;
        }
    }

    public static int Run(string[] args)
    {
        using var engine = new Engine();
        var target = engine.CreateObject("Target");
        var receiver = target.AddComponent<Receiver>();
        // Boxed once, as an authored argument is: the calls must add nothing of their own.
        object half = 0.5f, whole = 1;
        var click = new GameEvent();
        click.Bindings.Add(new EventBinding { Target = target, Method = nameof(Receiver.Add), Argument = whole });
        Report("message", Batched(() => target.SendMessage(nameof(Receiver.Add), half)));
        Report("event binding", Batched(click.Invoke));
        // A routine allocates itself and its steps; the call by name should add nothing to that.
        Report("routine by name", Batched(() => receiver.StartRoutine(nameof(Receiver.Count), half)));
        Report("routine started directly", Batched(() => receiver.StartRoutine(receiver.Count(0.5f))));
        return receiver.Total > 0 ? 0 : 1;
    }

    private const int Batch = 100;

    /// <summary>Timed in batches: one call is shorter than the clock's step.</summary>
    private static Measure.Result Batched(Action call) => Measure.Run(100, 2000, () =>
    {
        for (int i = 0; i < Batch; i++) call();
    });

    private static void Report(string what, Measure.Result r) => Console.WriteLine(FormattableString.Invariant(
        $"calls, {what}: median {r.MedianMicroseconds * 1000 / Batch:0} ns, p95 {r.P95Microseconds * 1000 / Batch:0} ns, allocated {r.BytesPerRun / Batch:0.##} bytes/call"));
}
