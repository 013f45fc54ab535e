namespace Platform.Tweening;

/// <summary>
/// A value animated over game time: a <see cref="Tweener"/> (one property of one target) or a
/// <see cref="Sequence"/> of tweens. Tweens start playing when created and are advanced once per frame,
/// after LateUpdate. Set them up with the chainable extension methods of <see cref="TweenExtensions"/>.
/// </summary>
public abstract class Tween
{
    private const float Epsilon = 1e-5f;

    private float elapsed;
    private bool started;

    private protected Tween(TweenManager manager, float duration)
    {
        Manager = manager;
        Duration = MathF.Max(0f, duration);
    }

    internal TweenManager Manager { get; }

    /// <summary>The sequence this tween was placed in, which then drives it.</summary>
    public Sequence? Sequence { get; internal set; }

    /// <summary>Seconds from the start (after the delay) to the end.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }

    /// <summary>A tween that completes is killed unless this is false (then it can be restarted).</summary>
    public bool AutoKill { get; internal set; } = true;

    internal Action? Completed;

    /// <summary>Optional object whose destruction kills the tween quietly.</summary>
    internal GameObject? Link;

    /// <summary>Still counted by the tween system: not killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Seconds played since the delay ended, up to <see cref="Duration"/>.</summary>
    public float Elapsed => Math.Clamp(elapsed - Delay, 0f, Duration);

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (and calls OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && TargetsAlive()) GoTo(Duration);
        IsActive = false;
        IsPlaying = false;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Resumes a paused tween; a completed one stays complete (use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Runs the tween again from its start value (kept tweens only: a killed tween stays dead).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        Rewind();
        elapsed = includeDelay ? 0f : Delay;
        IsPlaying = true;
    }

    /// <summary>Jumps to the end now (and calls OnComplete).</summary>
    public void Complete()
    {
        if (IsActive && !IsComplete && TargetsAlive()) GoTo(Duration);
    }

    /// <summary>Back to the start, keeping the play state; applies the start value if the tween had begun.</summary>
    private protected void Rewind()
    {
        IsComplete = false;
        elapsed = 0f;
        if (started) OnRewind();
    }

    private protected virtual void OnRewind() => Apply(0f);

    /// <summary>One frame of a tween that is not inside a sequence.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        if (!TargetsAlive())
        {
            IsActive = false;
            IsPlaying = false;
            return;
        }
        elapsed += dt;
        if (elapsed + Epsilon < Delay) return;
        GoTo(elapsed - Delay);
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds after its delay (its sequence drives it this way).</summary>
    internal void GoTo(float time)
    {
        if (!started)
        {
            started = true;
            Startup();
        }
        float u = Duration <= 0f || time >= Duration - Epsilon ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        elapsed = Delay + u * Duration;
        Apply(u);
        if (u < 1f || IsComplete) return;
        IsComplete = true;
        IsPlaying = false;
        if (AutoKill && Sequence is null) IsActive = false;
        Manager.Invoke(Completed);
    }

    /// <summary>Restores the state before the first frame, for a sequence that restarts.</summary>
    internal void ResetForSequence()
    {
        IsComplete = false;
        IsPlaying = true;
        elapsed = 0f;
        started = false;
        OnSequenceReset();
    }

    private protected virtual void OnSequenceReset() { }

    /// <summary>Takes the start values, the moment the tween begins after its delay.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at linear progress <paramref name="u"/> (0..1, before easing).</summary>
    private protected abstract void Apply(float u);

    /// <summary>False once an object the tween works on is gone.</summary>
    internal virtual bool TargetsAlive() => Link is null || !Link.IsDestroyed;

    /// <summary>Whether this tween (or one placed in it) moves, turns or scales the transform.</summary>
    internal virtual bool Drives(Transform target) => false;
}

/// <summary>Chainable set-up of tweens: <c>engine.Tweens.Move(t, to, 1f).SetEase(Ease.OutQuad).OnComplete(Done)</c>.</summary>
public static class TweenExtensions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = MathF.Max(0f, seconds);
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Called once each time the tween reaches its end.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.Completed = callback;
        return tween;
    }

    /// <summary>Ties the tween to an object: when the object is destroyed the tween stops quietly.</summary>
    public static T SetLink<T>(this T tween, GameObject obj) where T : Tween
    {
        tween.Link = obj;
        return tween;
    }
}
