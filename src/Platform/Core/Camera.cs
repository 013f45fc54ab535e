using System.Numerics;

namespace Platform;

/// <summary>
/// A perspective camera looking along its transform's forward (+Z), with +X to the right of the
/// picture. Screen points are window pixels with the origin at the top left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color Background { get; set; } = new(135, 196, 235);
    public bool Enabled { get; set; } = true;

    protected internal override void OnAttached() => Engine.RegisterCamera(this);
    protected internal override void OnDetached() => Engine.UnregisterCamera(this);

    /// <summary>The ray from the camera through a screen point, with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Engine.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float ndcX = screenPoint.X / w * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / h * 2f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndcX * tan * (w / h), ndcY * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>World point to screen pixels; Z is the depth along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Engine.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = local.X / (d * tan * (w / h));
        float ndcY = local.Y / (d * tan);
        return new Vector3((ndcX + 1f) * 0.5f * w, (1f - ndcY) * 0.5f * h, depth);
    }
}

/// <summary>A half line in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Size of the picture the game draws into, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>The window has the keyboard focus (always, without a window).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The window covers the screen; the host follows a change of it, and sets it when the player toggles (F11).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Pixels of the screen per pixel of a standard (96 dpi) one: 2 on a high-density screen.</summary>
    public float DensityScale { get; set; } = 1f;
}
