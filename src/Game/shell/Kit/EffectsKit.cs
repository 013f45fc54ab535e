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

    /// <summary>The blood burst copied onto a character (the HUD's <c>bloodeefect</c>); it plays once when copied.</summary>
    public static readonly Prefab BloodPrefab = new(BloodName, e =>
    {
        var o = e.CreateObject(BloodName);
        var p = o.AddComponent<ParticleBurst>();
        p.ApplyPreset(ParticlePreset.Blood);
        p.Count = 60;
        p.FloorHeight = 0.03f;
        p.PlayOnAwake = true;
        return o;
    });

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
        burst.PlayOnAwake = true;
        confetti.SetActive(false);
        return confetti;
    }

    /// <summary>The red ring under a beaten character (a level's <c>looseobj</c>): a child of it, hidden until the loss shows it.</summary>
    public static GameObject LoseMark(GameObject character)
    {
        var ring = Primitives.Create(character.Engine, "LoseMark", character.Transform, PrimitiveShape.Cylinder,
            new Material(new Color(230, 40, 50, 150)), new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.02f, 1.8f));
        ring.GameObject.SetActive(false);
        return ring.GameObject;
    }
}
