namespace Platform.Tweening;

/// <summary>
/// Tweens on one timeline: <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts it with the one placed last, <see cref="AppendInterval"/> adds a pause and
/// <see cref="AppendCallback"/> a call. OnComplete fires when the whole timeline is done. Tweens placed
/// in a sequence are driven by it (their own delay shifts them on the timeline). If a target of any of
/// its tweens is destroyed the whole sequence stops quietly.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private const float Epsilon = 1e-5f;

    private readonly List<Entry> entries = new();
    private float lastStart;

    internal Sequence(TweenManager manager) : base(manager, 0f) => Ease = Ease.Linear;

    public Sequence Append(Tween tween)
    {
        float at = Duration;
        if (Place(tween, at)) lastStart = at;
        return this;
    }

    /// <summary>Runs the tween together with the one appended or joined last.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, lastStart);
        return this;
    }

    /// <summary>Places the tween at a time on the timeline, whatever comes before.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(tween, MathF.Max(0f, at));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = Duration;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        entries.Add(new Entry { Start = Duration, Callback = callback });
        lastStart = Duration;
        return this;
    }

    private bool Place(Tween tween, float at)
    {
        // A tween already owned by a sequence, dead, or this sequence itself cannot be placed.
        if (tween == this || tween.Sequence is not null || !tween.IsActive) return false;
        tween.Sequence = this;
        entries.Add(new Entry { Start = at, Tween = tween });
        Duration = MathF.Max(Duration, at + tween.Delay + tween.Duration);
        return true;
    }

    private protected override void Startup() { }

    private protected override void OnRewind()
    {
        // Played parts stay where they are; a restart plays them again from fresh start values.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].Fired = false;
            span[i].Tween?.ResetForSequence();
        }
    }

    private protected override void OnSequenceReset() => OnRewind();

    private protected override void Apply(float u)
    {
        float time = (Ease == Ease.Linear ? u : Easing.Evaluate(Ease, u)) * Duration;
        if (u >= 1f) time = Duration;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Tween is { } tween)
            {
                if (!tween.IsActive || tween.IsComplete) continue;
                float local = time - entry.Start - tween.Delay;
                if (local < -Epsilon && u < 1f) continue;
                tween.GoTo(MathF.Max(0f, local));
            }
            else if (!entry.Fired && (time >= entry.Start - Epsilon || u >= 1f))
            {
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
                span[i].Fired = true;
                Manager.Invoke(entry.Callback);
            }
        }
    }

    internal override bool TargetsAlive()
    {
        if (!base.TargetsAlive()) return false;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Tween is { IsActive: true } t && !t.TargetsAlive()) return false;
        return true;
    }

    internal override bool Drives(Transform target)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Tween is { IsActive: true } t && t.Drives(target)) return true;
        return false;
    }
}
