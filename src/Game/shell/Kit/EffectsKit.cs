using System.Numerics;
using Platform;
using Platform.Effects;

namespace Trelk.Shell.Kit;

/// <summary>The shared bursts: blood on a character that is hit or shot, confetti for a win.</summary>
public static class EffectsKit
{
    public const string BloodName = "BloodEffect";
    public const string WinEffectName = "WinEffect";

    /// <summary>Where the confetti hangs in front of the camera that carries it.</summary>
    public static readonly Vector3 ConfettiOffset = new(0, 1.5f, 7f);

    public const string SplatName = "BloodSplat";

    /// <summary>How high over the character's feet the levels copy the blood (<see cref="BloodPrefab"/>).</summary>
    public const float BloodHeight = 1.3f;

    /// <summary>
    /// The blood copied onto a character (the HUD's <c>bloodeefect</c>) at <see cref="BloodHeight"/>:
    /// a burst of drops when copied and a soft splat that spreads on the floor at its feet.
    /// </summary>
    public static readonly Prefab BloodPrefab = new(BloodName, e =>
    {
        var o = e.CreateObject(BloodName);
        var p = o.AddComponent<ParticleBurst>();
        p.ApplyPreset(ParticlePreset.Blood);
        p.Colors = Palette.Blood;
        p.Count = 60;
        p.FloorHeight = 0.03f;
        p.PlayOnAwake = true;
        Splat(e, o);
        return o;
    });

    // Overlapping blobs of one colour make an uneven pool with a soft, rounded rim (no rings), a few
    // darker clots on it and a scatter of drops round it; all flattened spheres a little apart in
    // height, so they never fight for depth with the floor or each other.
    private static void Splat(Engine e, GameObject blood)
    {
        var splat = e.CreateObject(SplatName, blood);
        splat.Transform.LocalPosition = new Vector3(0, -BloodHeight + 0.03f, 0);
        splat.AddComponent<BloodSplat>();
        var (pool, clot, drop) = (Mat(e, Palette.Blood[1]), Mat(e, Palette.Blood[2]), Mat(e, Palette.Blood[0]));
        var t = splat.Transform;
        var rng = e.Random;
        for (int i = 0; i < 6; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2), r = i == 0 ? 0f : rng.Range(0.15f, 0.35f);
            float d = i == 0 ? 0.85f : rng.Range(0.4f, 0.65f);
            Disc(e, t, pool, new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(d, d * rng.Range(0.75f, 1f)), 0f);
        }
        for (int i = 0; i < 3; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2), r = rng.Range(0f, 0.2f), d = rng.Range(0.2f, 0.35f);
            Disc(e, t, clot, new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(d, d * 0.8f), 0.006f);
        }
        for (int i = 0; i < 8; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2), r = rng.Range(0.6f, 1.1f), d = rng.Range(0.06f, 0.16f);
            Disc(e, t, drop, new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(d, d * 0.8f), 0f);
        }
    }

    private static void Disc(Engine e, Transform parent, Material m, Vector2 at, Vector2 size, float lift) =>
        Primitives.Create(e, "Drop", parent, PrimitiveShape.Sphere, m, new Vector3(at.X, lift, at.Y), new Vector3(size.X, 0.004f, size.Y));

    private static Material Mat(Engine e, Color c) => CharacterKit.Mat(e, c);

    /// <summary>
    /// Confetti under the camera (the HUD's <c>wineffet</c>): inactive until the level's win shows it,
    /// then it bursts in front of the view.
    /// </summary>
    public static GameObject Confetti(Camera camera) => Confetti(camera.GameObject, ConfettiOffset);

    public static GameObject Confetti(GameObject parent, Vector3 localPosition)
    {
        var confetti = parent.Engine.CreateObject(WinEffectName, parent);
        confetti.Transform.LocalPosition = localPosition;
        var burst = confetti.AddComponent<ParticleBurst>();
        burst.ApplyPreset(ParticlePreset.Confetti);
        burst.Colors = Palette.Confetti;
        burst.PlayOnAwake = true;
        confetti.SetActive(false);
        return confetti;
    }

    /// <summary>Confetti standing ready in the scene for a level's controller to play on its win.</summary>
    public static ParticleBurst ConfettiToPlay(GameObject parent, Vector3 localPosition)
    {
        var confetti = Confetti(parent, localPosition);
        var burst = confetti.GetComponent<ParticleBurst>()!;
        burst.PlayOnAwake = false;
        confetti.SetActive(true);
        return burst;
    }

    /// <summary>Copies the HUD's blood (when the scene has one) onto a character, at <see cref="BloodHeight"/>.</summary>
    public static void Bleed(Engine engine, Prefab? blood, Transform character)
    {
        if (blood is null) return;
        var b = engine.Instantiate(blood, character);
        b.Transform.LocalPosition = new Vector3(0f, BloodHeight, 0f);
    }

    /// <summary>The red ring under a beaten character (a level's <c>looseobj</c>): a child of it, hidden until the loss shows it.</summary>
    public static GameObject LoseMark(GameObject character)
    {
        var ring = Primitives.Create(character.Engine, "LoseMark", character.Transform, PrimitiveShape.Cylinder,
            new Material(Palette.LoseMark), new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.02f, 1.8f));
        ring.GameObject.SetActive(false);
        return ring.GameObject;
    }
}
