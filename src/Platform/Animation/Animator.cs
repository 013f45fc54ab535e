using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Animation;

/// <summary>
/// Plays named procedural states. On a <see cref="CharacterRig"/> it poses the bones; on any other object
/// (a prop) it moves the object itself, relative to where it stood when the animator first ran. Poses are
/// written in LateUpdate from game time × <see cref="Speed"/>. Switching states blends over
/// <see cref="BlendTime"/> seconds; playing the state that is already playing changes nothing; unknown
/// states (and character states on props, prop states on characters) are ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    public const float BlendTime = 0.15f;

    private readonly Pose pose = new();
    private readonly Pose from = new();
    private readonly Pose target = new();
    private AnimationState? state;
    private float time;
    private float blend = 1f;
    private bool bound;
    private bool needsApply;
    private bool settled;
    private bool shown;
    private float variation;
    private CharacterRig? rig;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 hipsRest;

    /// <summary>Playback speed: 1 normal, 2 twice as fast, 0 freezes the pose where it is.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>State played when the animator first runs, if nothing was played before.</summary>
    public string? InitialState { get; set; }

    /// <summary>The state playing, or "" before any.</summary>
    public string CurrentState => state?.Name ?? "";

    /// <summary>Time in the state over its length: loops count up past 1 (2.5 = halfway through the third cycle).</summary>
    public float NormalizedTime => state is null ? 0f : time / state.Length;

    /// <summary>True once a state that does not loop has played to its end.</summary>
    public bool IsFinished => state is { Mode: not WrapMode.Loop } s && time >= s.Length;

    /// <summary>Length of a state at speed 1, in seconds, or 0 for an unknown one.</summary>
    public float GetLength(string stateName) => Engine.Animations.TryGet(stateName, out var s) ? s.Length : 0f;

    public bool HasState(string stateName)
    {
        Bind();
        return Engine.Animations.TryGet(stateName, out var s) && Fits(s);
    }

    /// <summary>Plays the state from its start, unless it is already playing (a finished one-shot such as a kick plays again).</summary>
    public void Play(string stateName)
    {
        Bind();
        if (Engine.Animations.ForPlay(stateName, GameObject) is not { } s || !Fits(s)) return;
        if (s == state && !(s.Mode == WrapMode.Once && time >= s.Length)) return;
        Switch(s, 0f);
    }

    /// <summary>Plays the state from a normalised time (0 start, 1 end, more for later cycles of a loop); only layer 0 (or −1) exists.</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (layer > 0) return;
        if (float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime))
        {
            Play(stateName);
            return;
        }
        Bind();
        if (Engine.Animations.ForPlay(stateName, GameObject) is not { } s || !Fits(s)) return;
        Switch(s, MathF.Max(0f, normalizedTime) * s.Length);
    }

    protected internal override void Awake() => Bind();

    // The per-frame path is compiled optimised at once: a crowd would otherwise run it unoptimised for the
    // first fraction of a second of every run, several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void LateUpdate()
    {
        if (state is null)
        {
            if (InitialState is null) return;
            Play(InitialState);
            if (state is null) return;
        }
        // The blend runs on game time, so a state played while frozen still shows (frozen at its start).
        float dt = Time.DeltaTime * Speed;
        bool blending = blend < 1f;
        if (!blending && !needsApply && (dt == 0f || settled)) return;
        time = MathF.Max(0f, time + dt);
        if (blending) blend = MathF.Min(1f, blend + Time.DeltaTime / BlendTime);
        Evaluate();
        Apply();
        shown = true;
        needsApply = false;
        settled = state.Mode != WrapMode.Loop && time >= state.Length && blend >= 1f;
    }

    private void Switch(AnimationState s, float startTime)
    {
        // Blend only from a pose that a frame has shown; a fresh animator snaps to its first state.
        if (state is not null && shown)
        {
            from.CopyFrom(pose);
            blend = 0f;
        }
        else
        {
            blend = 1f;
        }
        state = s;
        time = startTime;
        needsApply = true;
        settled = false;
        // Nothing shown yet (a character just built): pose it now, so the frame drawn before its
        // first LateUpdate (a scene's first frame, or one drawn paused under an ad) never shows the bare rig.
        if (!shown && rig is not null)
        {
            Evaluate();
            Apply();
        }
    }

    private bool Fits(AnimationState s) => s.ForProps == (rig is null);

    private void Bind()
    {
        if (bound || IsDestroyed) return;
        bound = true;
        rig = GetComponent<CharacterRig>();
        if (rig is not null)
        {
            hipsRest = rig.RestPositions[(int)Bone.Hips];
        }
        else
        {
            restPosition = Transform.LocalPosition;
            restRotation = Transform.LocalRotation;
        }
        // A fixed phase per object, so a crowd in the same idle does not move in step.
        float seed = Engine.Objects.Count * 0.6180339f;
        variation = seed - MathF.Floor(seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Evaluate()
    {
        var s = state!;
        float t;
        if (s.Mode == WrapMode.Loop)
        {
            t = time + (s.Desync ? variation * s.Length : 0f);
            t %= s.Length;
        }
        else
        {
            t = MathF.Min(time, s.Length);
        }
        if (blend < 1f)
        {
            // Evaluate the new state into a scratch pose, then ease from the old one towards it.
            target.Clear();
            s.Evaluate(t, target);
            if (s.Topple) AddTopple(target);
            float w = blend * blend * (3f - 2f * blend);
            pose.Lerp(from, target, w);
        }
        else
        {
            pose.Clear();
            s.Evaluate(t, pose);
            if (s.Topple) AddTopple(pose);
        }
    }

    // Falls turn the body about the point on the ground below the hips rather than about the hips.
    private void AddTopple(Pose p)
    {
        var h = new Vector3(0, hipsRest.Y, 0);
        var turned = Vector3.Transform(h, Transform.FromEuler(p[Bone.Hips]));
        p.Offset += turned - h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Apply()
    {
        if (rig is not null)
        {
            var bones = rig.Bones;
            for (int i = 0; i < Pose.BoneCount; i++) bones[i].LocalRotation = Transform.FromEuler(pose.Rot[i]);
            bones[(int)Bone.Hips].LocalPosition = hipsRest + pose.Offset;
            return;
        }
        Transform.LocalRotation = restRotation * Transform.FromEuler(pose.Rot[0]);
        if (state!.MovesProp) Transform.LocalPosition = restPosition + pose.Offset;
    }
}
