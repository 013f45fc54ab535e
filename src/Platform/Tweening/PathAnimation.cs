using System.Numerics;

namespace Platform.Tweening;

public enum PathType
{
    /// <summary>Straight lines between the waypoints.</summary>
    Linear,

    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>
/// Moves its object along waypoints at an even speed over <see cref="Duration"/> seconds of game time.
/// Waypoints are world positions, or positions local to <see cref="Space"/> when it is set (the path then
/// moves with that transform). It does not start by itself unless <see cref="AutoPlay"/> is set:
/// <see cref="Play"/> starts from the first waypoint, <see cref="Pause"/> stops where it is and
/// <see cref="Resume"/> goes on from there (or starts, if it never ran). Advanced in Update.
/// </summary>
public sealed class PathAnimation : Behaviour
{
    private const int SamplesPerSegment = 24;

    private float[] lengths = Array.Empty<float>();
    private Vector3[] points = Array.Empty<Vector3>();
    private float totalLength;
    private float elapsed;
    private bool started;

    public List<Vector3> Waypoints { get; } = new();

    /// <summary>When set, waypoints are local to this transform; otherwise they are world positions.</summary>
    public Transform? Space { get; set; }

    public float Duration { get; set; } = 1f;
    public Ease Ease { get; set; } = Ease.Linear;
    public PathType PathType { get; set; } = PathType.Linear;
    public bool AutoPlay { get; set; }

    /// <summary>Starts over at the first waypoint after reaching the last.</summary>
    public bool Loop { get; set; }

    /// <summary>Called each time the end of the path is reached.</summary>
    public Action? OnComplete { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Share of the duration played, 0 to 1.</summary>
    public float Progress => Duration <= 0f ? (IsComplete ? 1f : 0f) : Math.Clamp(elapsed / Duration, 0f, 1f);

    protected internal override void Start()
    {
        if (AutoPlay && !started) Play();
    }

    /// <summary>Runs the path from its beginning.</summary>
    public void Play()
    {
        Rebuild();
        started = true;
        elapsed = 0f;
        IsComplete = false;
        IsPlaying = true;
        ApplyAt(0f);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Goes on from where it paused; starts from the beginning if it never ran.</summary>
    public void Resume()
    {
        if (!started) { Play(); return; }
        if (!IsComplete) IsPlaying = true;
    }

    /// <summary>Recomputes the even-speed table; call after changing the waypoints of a running path.</summary>
    public void Rebuild()
    {
        int n = Waypoints.Count;
        if (points.Length != n) points = new Vector3[n];
        Waypoints.CopyTo(points);
        int segments = Math.Max(0, n - 1);
        int samples = segments * SamplesPerSegment + 1;
        if (lengths.Length != samples) lengths = new float[samples];
        totalLength = 0f;
        if (n == 0) return;
        var prev = Evaluate(0, 0f);
        lengths[0] = 0f;
        for (int i = 1; i < samples; i++)
        {
            int seg = (i - 1) / SamplesPerSegment;
            float t = (i - seg * SamplesPerSegment) / (float)SamplesPerSegment;
            var p = Evaluate(seg, t);
            totalLength += Vector3.Distance(prev, p);
            lengths[i] = totalLength;
            prev = p;
        }
    }

    /// <summary>The point of the path (in world space) at a share 0..1 of its length.</summary>
    public Vector3 PointAt(float share)
    {
        var local = LocalPointAt(share);
        return Space is null ? local : Space.TransformPoint(local);
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        elapsed += Time.DeltaTime;
        if (Duration <= 0f || elapsed >= Duration - 1e-5f)
        {
            ApplyAt(1f);
            if (Loop)
            {
                elapsed = Duration > 0f ? elapsed % Duration : 0f;
            }
            else
            {
                elapsed = Duration;
                IsPlaying = false;
                IsComplete = true;
            }
            OnComplete?.Invoke();
            return;
        }
        ApplyAt(Easing.Evaluate(Ease, elapsed / Duration));
    }

    private void ApplyAt(float share)
    {
        if (points.Length == 0) return;
        Transform.Position = PointAt(share);
    }

    private Vector3 LocalPointAt(float share)
    {
        int n = points.Length;
        if (n == 0) return Transform.Position;
        if (n == 1 || totalLength <= 0f || share <= 0f) return points[0];
        if (share >= 1f) return points[n - 1];
        float target = Math.Clamp(share, 0f, 1f) * totalLength;
        // Binary search the sample just below the wanted length.
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= target) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (target - lengths[lo]) / span : 0f;
        float s = (lo + f) / SamplesPerSegment;
        int seg = Math.Min((int)s, n - 2);
        return Evaluate(seg, s - seg);
    }

    private Vector3 Evaluate(int segment, float t)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1 < points.Length ? segment + 1 : segment];
        if (PathType == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = segment > 0 ? points[segment - 1] : p1 - (p2 - p1);
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
