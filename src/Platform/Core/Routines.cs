using System.Collections;

namespace Platform;

/// <summary>Yield this from a timed routine to resume after a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed routine; see <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Steps { get; }
    internal double ResumeAt;
    internal long ResumeFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Advances every running routine once per frame, after the per-frame steps.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // As on the engines players know: a routine cannot start on an inactive object.
            engine.Log.Write($"Routine not started: object '{owner.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        owner.RoutineCount++;
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Owner.RoutineCount--;
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in running)
            if (r.Owner == owner) Stop(r);
    }

    /// <summary>Ends the routines of every behaviour on the object and its children.</summary>
    internal void StopAllOn(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) StopAll(b);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) StopAllOn(children[i].GameObject);
    }

    internal void Tick()
    {
        // Routines started during this pass run their first step at once and wait for the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.ResumeFrame > engine.Time.FrameCount) continue;
            if (r.ResumeAt > engine.Time.GameTimeExact) continue;
            Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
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
            // Logged once; the routine ends. Under a host that rethrows (tests) the error goes on up.
            engine.Log.Write($"Error in a routine of {r.Owner.GetType().Name} on '{r.Owner.Name}': {e.GetType().Name}: {e.Message}");
            Stop(r);
            if (engine.Options.RethrowErrors) throw;
            return;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more) { Stop(r); return; }
        switch (r.Steps.Current)
        {
            case WaitSeconds w:
                r.ResumeAt = engine.Time.GameTimeExact + w.Seconds;
                r.ResumeFrame = engine.Time.FrameCount + 1;
                break;
            default:
                r.ResumeAt = 0;
                r.ResumeFrame = engine.Time.FrameCount + 1;
                break;
        }
    }
}
