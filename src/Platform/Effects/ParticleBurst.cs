using System.Numerics;

namespace Platform.Effects;

public enum ParticlePreset
{
    /// <summary>Many bright flakes bursting up and fluttering down.</summary>
    Confetti,

    /// <summary>A short dark-red spray that falls fast.</summary>
    Blood,
}

/// <summary>
/// A one-shot burst of loose particles in world space: <see cref="Play"/> throws <see cref="Count"/>
/// particles from the object's position in a cone around <see cref="Direction"/>; they fly under
/// gravity and drag in game time and fade out at the end of their life. The buffers are sized on
/// play, so a running burst allocates nothing.
/// </summary>
public sealed class ParticleBurst : Behaviour, IParticleSource
{
    private static readonly Color[] ConfettiColors =
    [
        new(255, 64, 96), new(255, 200, 40), new(60, 200, 255), new(120, 230, 90),
        new(190, 110, 255), new(255, 140, 40), new(255, 255, 255),
    ];

    private static readonly Color[] BloodColors = [new(120, 0, 8), new(150, 10, 16), new(90, 0, 4)];

    private Vector3[] position = [];
    private Vector3[] velocity = [];
    private float[] age = [];
    private float[] life = [];
    private float[] size = [];
    private float[] phase = [];
    private Color[] color = [];
    private int live;
    private uint rng;
    private bool autoPlayDue;

    public ParticleBurst() => ApplyPreset(ParticlePreset.Confetti);

    public int Count { get; set; }
    public float SpeedMin { get; set; }
    public float SpeedMax { get; set; }
    public float LifetimeMin { get; set; }
    public float LifetimeMax { get; set; }
    public float SizeMin { get; set; }
    public float SizeMax { get; set; }

    /// <summary>Downward acceleration, units per second².</summary>
    public float Gravity { get; set; }

    /// <summary>Share of velocity lost per second (air resistance); confetti has a lot of it.</summary>
    public float Drag { get; set; }

    /// <summary>Sideways sway while falling, units per second.</summary>
    public float Flutter { get; set; }

    /// <summary>Half angle of the emission cone, degrees.</summary>
    public float ConeAngle { get; set; }

    /// <summary>Centre of the cone in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Particles are spread this far around the object at the start.</summary>
    public float EmitRadius { get; set; }

    /// <summary>World height where particles come to rest, or null to fall for ever.</summary>
    public float? FloorHeight { get; set; }

    public Color[] Colors { get; set; } = ConfettiColors;

    /// <summary>Bursts by itself when the object becomes active (on the first frame after, so a fresh copy can be placed first).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seed of the burst's own random draws (the game's random sequence is left alone).</summary>
    public int Seed { get; set; } = 12345;

    public bool IsPlaying => live > 0;

    bool IParticleSource.IsVisible => live > 0 && !IsDestroyed && GameObject.ActiveInHierarchy;

    public int ParticleCount => live;

    public void ApplyPreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Blood:
                Count = 40; SpeedMin = 1.5f; SpeedMax = 4f; LifetimeMin = 0.45f; LifetimeMax = 0.8f;
                SizeMin = 0.04f; SizeMax = 0.09f; Gravity = 9.81f; Drag = 0.5f; Flutter = 0f;
                ConeAngle = 55f; EmitRadius = 0.05f; Colors = BloodColors;
                break;
            default:
                Count = 150; SpeedMin = 8f; SpeedMax = 14f; LifetimeMin = 2.5f; LifetimeMax = 4f;
                SizeMin = 0.07f; SizeMax = 0.13f; Gravity = 9.81f; Drag = 3.5f; Flutter = 1.2f;
                ConeAngle = 35f; EmitRadius = 0.3f; Colors = ConfettiColors;
                break;
        }
    }

    /// <summary>Throws a fresh burst from where the object is now (a running one starts over).</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        autoPlayDue = false;
        int n = Math.Max(0, Count);
        if (position.Length < n) Allocate(n);
        if (rng == 0) rng = (uint)Seed * 2654435761u | 1u;
        var origin = Transform.Position;
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Transform.TransformDirection(Direction)) : Vector3.UnitY;
        Perpendiculars(axis, out var u, out var v);
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        var palette = Colors is { Length: > 0 } ? Colors : ConfettiColors;
        for (int i = 0; i < n; i++)
        {
            // Uniform over the spherical cap of the cone.
            float cosT = 1f - Next() * (1f - cosMax);
            float sinT = MathF.Sqrt(MathF.Max(0, 1f - cosT * cosT));
            float a = Next() * 2f * MathF.PI;
            var dir = axis * cosT + (u * MathF.Cos(a) + v * MathF.Sin(a)) * sinT;
            float r = EmitRadius * MathF.Sqrt(Next()), b = Next() * 2f * MathF.PI;
            position[i] = origin + (u * MathF.Cos(b) + v * MathF.Sin(b)) * r;
            velocity[i] = dir * Lerp(SpeedMin, SpeedMax, Next());
            age[i] = 0;
            life[i] = MathF.Max(0.01f, Lerp(LifetimeMin, LifetimeMax, Next()));
            size[i] = Lerp(SizeMin, SizeMax, Next());
            phase[i] = Next() * 2f * MathF.PI;
            color[i] = palette[(int)(Next() * palette.Length) % palette.Length];
        }
        live = n;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Stop()
    {
        live = 0;
        autoPlayDue = false;
    }

    public void GetParticle(int index, out Vector3 pos, out float particleSize, out Color particleColor)
    {
        pos = position[index];
        particleSize = size[index];
        var c = color[index];
        // Fade out over the last quarter of life.
        float left = (life[index] - age[index]) / (life[index] * 0.25f);
        particleColor = left >= 1f ? c : c.WithAlpha((byte)(c.A * Math.Clamp(left, 0f, 1f)));
    }

    protected internal override void OnAttached() => Engine.Render.Particles.Add(this);

    protected internal override void OnDetached() => Engine.Render.Particles.Remove(this);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) autoPlayDue = true;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (autoPlayDue)
        {
            Play();
            return;
        }
        float dt = Time.DeltaTime;
        if (live == 0 || dt <= 0) return;
        float keep = MathF.Exp(-Math.Max(0, Drag) * dt);
        float floor = FloorHeight ?? float.NegativeInfinity;
        var gravity = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < live; i++)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                // Swap the last live particle in; look at this slot again.
                int last = --live;
                position[i] = position[last]; velocity[i] = velocity[last]; age[i] = age[last];
                life[i] = life[last]; size[i] = size[last]; phase[i] = phase[last]; color[i] = color[last];
                i--;
                continue;
            }
            var vel = (velocity[i] + gravity) * keep;
            var p = position[i] + vel * dt;
            if (Flutter > 0)
            {
                float t = age[i] * 5f + phase[i];
                p += new Vector3(MathF.Cos(t), 0, MathF.Sin(t * 0.7f)) * (Flutter * dt);
            }
            if (p.Y < floor)
            {
                p.Y = floor;
                vel = Vector3.Zero;
            }
            position[i] = p;
            velocity[i] = vel;
        }
    }

    private void Allocate(int n)
    {
        position = new Vector3[n];
        velocity = new Vector3[n];
        age = new float[n];
        life = new float[n];
        size = new float[n];
        phase = new float[n];
        color = new Color[n];
    }

    private float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) / 16777216f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void Perpendiculars(Vector3 n, out Vector3 u, out Vector3 v)
    {
        u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        v = Vector3.Cross(n, u);
    }
}
