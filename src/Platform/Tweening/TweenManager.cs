using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// Creates and runs the tweens of the engine (<c>engine.Tweens</c>). A new tween plays at once; the
/// engine advances every tween by the frame's game time once per frame, after LateUpdate, so a tween
/// created or restarted during a frame already moves in that frame. Tweens on a destroyed target stop
/// quietly; a scene load kills every tween whose targets did not survive it, and every tween with no
/// target at all (float tweens and sequences of callbacks) unless it is linked to a surviving object.
/// </summary>
public sealed class TweenManager
{
    private readonly Engine engine;
    private readonly List<Tween> running = new();

    internal TweenManager(Engine engine) => this.engine = engine;

    /// <summary>The ease of new tweeners (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens the manager drives (not counting those placed in sequences).</summary>
    public int Count => running.Count;

    /// <summary>Moves the transform's world position to <paramref name="to"/>.</summary>
    public Tweener Move(Transform target, Vector3 to, float duration) =>
        Add(new Tweener(this, Tweener.Kind.Move, target, to, duration));

    public Tweener LocalMove(Transform target, Vector3 to, float duration) =>
        Add(new Tweener(this, Tweener.Kind.LocalMove, target, to, duration));

    /// <summary>Turns the transform to world Euler angles (degrees), the shortest way unless told otherwise.</summary>
    public Tweener Rotate(Transform target, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new Tweener(this, Tweener.Kind.Rotate, target, eulerDegrees, duration, mode));

    public Tweener LocalRotate(Transform target, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new Tweener(this, Tweener.Kind.LocalRotate, target, eulerDegrees, duration, mode));

    /// <summary>Tweens the local scale.</summary>
    public Tweener Scale(Transform target, Vector3 to, float duration) =>
        Add(new Tweener(this, Tweener.Kind.Scale, target, to, duration));

    /// <summary>
    /// Jumps the transform to a world point: the straight move plus <paramref name="hops"/> arcs that
    /// rise <paramref name="height"/> above it; the end is reached exactly.
    /// </summary>
    public Tweener Jump(Transform target, Vector3 to, float height, int hops, float duration) =>
        Add(new Tweener(this, Tweener.Kind.Jump, target, to, duration, RotateMode.Fast, height, hops));

    /// <summary>Tweens any float: its start is read from <paramref name="getter"/> when the tween begins.</summary>
    public Tweener To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new Tweener(this, getter, setter, to, duration));

    /// <summary>An empty sequence, playing; fill it in the same frame.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>
    /// Kills every tween that moves, turns or scales the transform, and every sequence holding such
    /// a tween (at any depth); returns how many were killed.
    /// </summary>
    public int Kill(Transform target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsActive && t.Sequence is null && t.Drives(target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < running.Count; i++) running[i].Kill();
        running.Clear();
    }

    private T Add<T>(T tween) where T : Tween
    {
        running.Add(tween);
        return tween;
    }

    internal void Update(float dt)
    {
        // Callbacks may create tweens; they join the list and run from this frame on.
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Sequence is null) t.Advance(dt);
        }
        running.RemoveAll(static t => !t.IsActive || t.Sequence is not null);
    }

    internal void OnSceneUnloaded()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            bool tied = t.Link is not null || t is Tweener { Target: not null };
            if (!tied || !t.TargetsAlive()) t.Kill();
        }
        running.RemoveAll(static t => !t.IsActive);
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        if (engine.Options.RethrowErrors)
        {
            callback();
            return;
        }
        try { callback(); }
        catch (Exception e) { engine.Log.Write($"Error in tween callback: {e.GetType().Name}: {e.Message}"); }
    }
}
