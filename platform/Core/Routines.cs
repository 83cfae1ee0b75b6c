/*
 * Steps iterator-based sequences, where each MoveNext runs the body to its next yield and the
 * yielded Wait decides when it goes on. Start runs the first step at once; after that, Resume
 * tests each listed sequence with Ready and steps it with Advance. Stopping only sets flags, and
 * the entry stays in the shared list until the sweep at the end of Resume, so sequences can stop
 * one another during a walk.
 */
namespace Mirehaul.Platform.Core;

/// <summary>A running timed sequence.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps, string? method)
    {
        Owner = owner;
        Steps = steps;
        Method = method;
    }

    public Component Owner { get; }

    /// <summary>The method it was started from, when started by name.</summary>
    public string? Method { get; }

    public bool IsRunning => !Finished;

    internal IEnumerator<Wait> Steps { get; }
    internal bool Finished;
    internal Wait Current;
    /// <summary>
    /// Absolute time on the clock that Current.Kind selects, scaled or real; 0 for the other kinds,
    /// which ignore it.
    /// </summary>
    internal double ResumeAt;
}

/// <summary>Runs every timed sequence once per frame, after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private bool anyFinished;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>
    /// Includes stopped sequences that the next Resume has yet to sweep out.
    /// </summary>
    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps, string? method = null)
    {
        var routine = new Routine(owner, steps, method);
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
        {
            engine.Log.Warning($"a timed sequence of {owner.GetType().Name} on '{owner.Object.Path}' was not started: the object is inactive or gone");
            // Never listed, but marked finished so that a sequence waiting on it goes on instead
            // of hanging.
            routine.Finished = true;
            return routine;
        }
        // Listed before its first step, so a stop by owner or name made during that step finds it.
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal Routine? Start(Component owner, string method, object? argument)
    {
        var call = NamedCall.Find(owner.GetType(), method, argument != null, NamedCallKind.Routine);
        if (call == null)
        {
            engine.Log.Error($"{owner.GetType().Name} on '{owner.Object.Path}' has no timed sequence named '{method}'");
            return null;
        }
        if (!call.TryCall(owner, "timed sequence", argument, out var steps)) return null;
        return Start(owner, (IEnumerator<Wait>)steps!, method);
    }

    internal void Stop(Routine? routine)
    {
        if (routine == null || routine.Finished) return;
        routine.Finished = true;
        anyFinished = true;
    }

    internal void Stop(Component owner, string method)
    {
        foreach (var r in running)
            if (r.Owner == owner && r.Method == method) Stop(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) Stop(r);
    }

    internal void StopAll(SceneObject owner)
    {
        foreach (var r in running)
            if (r.Owner.Object == owner) Stop(r);
    }

    /// <summary>Resumes every sequence whose wait is over.</summary>
    internal void Resume()
    {
        // Sequences started during the walk land past this count; they have already run their
        // first step and are next tested in the following call.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Finished) continue;
            if (Ready(r)) Advance(r);
        }
        if (anyFinished)
        {
            running.RemoveAll(static r => r.Finished);
            anyFinished = false;
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.Current.Kind)
        {
            case Wait.WaitKind.Frame: return true;
            case Wait.WaitKind.ScaledSeconds: return engine.Time.Time >= r.ResumeAt;
            case Wait.WaitKind.RealSeconds: return engine.Time.RealTime >= r.ResumeAt;
            // A waiter listed after the awaited sequence can resume in the same pass that finishes
            // it; one listed before resumes a pass later.
            case Wait.WaitKind.Routine: return r.Current.Other == null || r.Current.Other.Finished;
            case Wait.WaitKind.Until:
                try
                {
                    return r.Current.Condition == null || r.Current.Condition();
                }
                catch (Exception e)
                {
                    engine.ReportFault(r.Owner, "timed sequence", e);
                    // A throwing condition ends the sequence, and false keeps Resume from stepping
                    // it.
                    Stop(r);
                    return false;
                }
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            engine.ReportFault(r.Owner, "timed sequence", e);
            more = false;
        }
        if (!more)
        {
            Stop(r);
            return;
        }
        r.Current = r.Steps.Current;
        // Counted from the current time, so lateness carries over: a 0.5 s wait yielded at 10.0 is
        // due at 10.5, but if resumed at 10.52, the next one is due at 11.02.
        r.ResumeAt = r.Current.Kind switch
        {
            Wait.WaitKind.ScaledSeconds => engine.Time.Time + r.Current.Seconds,
            Wait.WaitKind.RealSeconds => engine.Time.RealTime + r.Current.Seconds,
            _ => 0,
        };
    }
}
