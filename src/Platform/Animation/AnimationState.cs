using System.Runtime.CompilerServices;
using Platform.Tweening;

namespace Platform.Animation;

public enum WrapMode
{
    /// <summary>Cycles for ever.</summary>
    Loop,

    /// <summary>Plays once and holds its last pose; playing it again after the end starts it over.</summary>
    Once,

    /// <summary>Plays once and holds its last pose for good (deaths, the knife).</summary>
    Hold,
}

/// <summary>Writes the pose at time <paramref name="t"/> (seconds at speed 1).</summary>
public delegate void PoseFunction(float t, Pose p);

/// <summary>One named state: a pose as a function of time (seconds at speed 1) over the bones.</summary>
public sealed class AnimationState(string name, float length, WrapMode mode, PoseFunction evaluate)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public WrapMode Mode { get; } = mode;
    public PoseFunction Evaluate { get; } = evaluate;

    /// <summary>Moves a prop object instead of a rig's bones.</summary>
    public bool ForProps { get; init; }

    /// <summary>A prop state that also moves the object (not only turns it).</summary>
    public bool MovesProp { get; init; }

    /// <summary>The body turns about the ground below the hips (falls and deaths).</summary>
    public bool Topple { get; init; }

    /// <summary>Each object plays the loop from its own phase.</summary>
    public bool Desync { get; init; }
}

/// <summary>A pose track of keys; each key starts from a copy of the one before and changes what it sets.</summary>
public sealed class KeyTrack
{
    private readonly List<float> times = new();
    private readonly List<Pose> poses = new();
    private readonly List<Ease> eases = new();

    public float Length => times.Count == 0 ? 0f : times[^1];

    public KeyTrack Key(float time, Action<Pose> set, Ease ease = Ease.InOutSine)
    {
        var p = new Pose();
        if (poses.Count > 0) p.CopyFrom(poses[^1]);
        set(p);
        times.Add(time);
        poses.Add(p);
        eases.Add(ease);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Evaluate(float t, Pose into)
    {
        int n = times.Count;
        if (t <= times[0]) { into.CopyFrom(poses[0]); return; }
        if (t >= times[n - 1]) { into.CopyFrom(poses[n - 1]); return; }
        int k = 0;
        while (k < n - 2 && t >= times[k + 1]) k++;
        float u = (t - times[k]) / (times[k + 1] - times[k]);
        into.Lerp(poses[k], poses[k + 1], Easing.Evaluate(eases[k + 1], u));
    }
}
