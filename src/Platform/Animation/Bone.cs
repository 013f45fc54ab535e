using System.Runtime.CompilerServices;

namespace Platform.Animation;

/// <summary>The jointed parts of a character rig; each is a child object whose pivot sits at its joint.</summary>
public enum Bone
{
    Hips,
    Spine,
    Head,
    UpperArmL,
    LowerArmL,
    UpperArmR,
    LowerArmR,
    UpperLegL,
    LowerLegL,
    UpperLegR,
    LowerLegR,
}

/// <summary>
/// A pose: Euler angles (degrees, applied Z, X, then Y, relative to the bone's rest) per bone and an
/// offset of the hips from their rest position. On a prop, bone 0 and the offset act on the object itself.
/// Angle signs for a limb hanging down: +X swings it back, −X forward; +Z moves it towards +X (the
/// character's right). On the body, +X leans forward and +Y turns to the right.
/// </summary>
public sealed class Pose
{
    public const int BoneCount = 11;

    public readonly System.Numerics.Vector3[] Rot = new System.Numerics.Vector3[BoneCount];
    public System.Numerics.Vector3 Offset;

    public ref System.Numerics.Vector3 this[Bone b] => ref Rot[(int)b];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        Array.Clear(Rot);
        Offset = default;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rot, Rot, BoneCount);
        Offset = other.Offset;
    }

    /// <summary>this = lerp(this, b, t), in place.</summary>
    public void LerpTowards(Pose b, float t)
    {
        for (int i = 0; i < BoneCount; i++) Rot[i] += (b.Rot[i] - Rot[i]) * t;
        Offset += (b.Offset - Offset) * t;
    }

    /// <summary>this = lerp(a, b, t).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lerp(Pose a, Pose b, float t)
    {
        for (int i = 0; i < BoneCount; i++) Rot[i] = a.Rot[i] + (b.Rot[i] - a.Rot[i]) * t;
        Offset = a.Offset + (b.Offset - a.Offset) * t;
    }
}
