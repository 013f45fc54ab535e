using System.Numerics;

namespace Platform.Tweening;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than half a turn).</summary>
    Fast,

    /// <summary>Each Euler angle runs from its current value to the given one as numbers, so 720 spins twice.</summary>
    FastBeyond360,
}

/// <summary>A tween of one value of one target: position, rotation, scale, a jump, or a float through callbacks.</summary>
public sealed class Tweener : Tween
{
    internal enum Kind { Move, LocalMove, Rotate, LocalRotate, Scale, Jump, Float }

    private readonly Kind kind;
    private readonly RotateMode mode;
    private readonly float jumpHeight;
    private readonly int hops;
    private readonly Func<float>? getter;
    private readonly Action<float>? setter;
    private Vector3 start, end;
    private Quaternion startRotation, endRotation;
    private bool startTaken;

    internal Tweener(TweenManager manager, Kind kind, Transform? target, Vector3 end, float duration,
        RotateMode mode = RotateMode.Fast, float jumpHeight = 0f, int hops = 1)
        : base(manager, duration)
    {
        this.kind = kind;
        Target = target;
        this.mode = mode;
        this.jumpHeight = jumpHeight;
        this.hops = Math.Max(1, hops);
        SetEnd(end);
        Ease = manager.DefaultEase;
    }

    internal Tweener(TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration)
        : base(manager, duration)
    {
        kind = Kind.Float;
        this.getter = getter;
        this.setter = setter;
        this.end = new Vector3(end, 0, 0);
        hops = 1;
        Ease = manager.DefaultEase;
    }

    /// <summary>The transform tweened, or null for a float tween.</summary>
    public Transform? Target { get; }

    /// <summary>The end value: a position, Euler angles, a scale, or (x) the float.</summary>
    public Vector3 EndValue => end;

    public Vector3 StartValue => start;

    /// <summary>
    /// Points the tween at a new end and rewinds it (its play state stays). With
    /// <paramref name="snapStartValue"/> the start becomes the current value, so a following
    /// <see cref="Tween.Restart"/> runs from where the target is now.
    /// </summary>
    public Tweener ChangeEndValue(Vector3 newEnd, bool snapStartValue = false)
    {
        if (!IsActive) return this;
        SetEnd(newEnd);
        if (snapStartValue && TargetsAlive())
        {
            TakeStart();
            startTaken = true;
        }
        Rewind();
        return this;
    }

    public Tweener ChangeEndValue(float newEnd, bool snapStartValue = false) =>
        ChangeEndValue(new Vector3(newEnd, 0, 0), snapStartValue);

    private void SetEnd(Vector3 value)
    {
        end = value;
        if (kind is Kind.Rotate or Kind.LocalRotate) endRotation = Transform.FromEuler(value);
    }

    private protected override void Startup()
    {
        if (startTaken) return;
        startTaken = true;
        TakeStart();
    }

    private void TakeStart()
    {
        var t = Target;
        switch (kind)
        {
            case Kind.Move:
            case Kind.Jump:
                start = t!.Position;
                break;
            case Kind.LocalMove:
                start = t!.LocalPosition;
                break;
            case Kind.Rotate:
                startRotation = t!.Rotation;
                start = Transform.ToEuler(startRotation);
                break;
            case Kind.LocalRotate:
                startRotation = t!.LocalRotation;
                start = Transform.ToEuler(startRotation);
                break;
            case Kind.Scale:
                start = t!.LocalScale;
                break;
            case Kind.Float:
                start = new Vector3(getter!(), 0, 0);
                break;
        }
    }

    // A sequence that restarts takes fresh start values when it reaches this tween again.
    private protected override void OnSequenceReset() => startTaken = false;

    private protected override void Apply(float u)
    {
        float e = Easing.Evaluate(Ease, u);
        var t = Target;
        switch (kind)
        {
            case Kind.Move:
                t!.Position = u >= 1f ? end : Vector3.Lerp(start, end, e);
                break;
            case Kind.LocalMove:
                t!.LocalPosition = u >= 1f ? end : Vector3.Lerp(start, end, e);
                break;
            case Kind.Scale:
                t!.LocalScale = u >= 1f ? end : Vector3.Lerp(start, end, e);
                break;
            case Kind.Jump:
                if (u >= 1f)
                {
                    t!.Position = end;
                    break;
                }
                var p = Vector3.Lerp(start, end, e);
                float phase = Math.Clamp(e, 0f, 1f) * hops;
                float f = phase - MathF.Floor(phase);
                p.Y += jumpHeight * 4f * f * (1f - f);
                t!.Position = p;
                break;
            case Kind.Rotate:
            case Kind.LocalRotate:
                Quaternion q;
                if (u >= 1f && mode == RotateMode.Fast) q = endRotation;
                else if (mode == RotateMode.Fast) q = Quaternion.Slerp(startRotation, endRotation, e);
                else q = Transform.FromEuler(Vector3.Lerp(start, end, u >= 1f ? 1f : e));
                if (kind == Kind.Rotate) t!.Rotation = q;
                else t!.LocalRotation = q;
                break;
            case Kind.Float:
                setter!(u >= 1f ? end.X : start.X + (end.X - start.X) * e);
                break;
        }
    }

    internal override bool TargetsAlive() => base.TargetsAlive() && (Target is null || !Target.IsDestroyed);

    internal override bool Drives(Transform target) => Target == target;
}
