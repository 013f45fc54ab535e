using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>
/// The matrices the renderer draws with, in System.Numerics row-vector form (clip = p * M).
/// Our world is left-handed (+Z forward, +X right), so the projection takes +Z view depth straight
/// to GL clip space; no mirroring of X is needed, only the face winding flips (see the renderer).
/// </summary>
public static class ViewMath
{
    /// <summary>World to camera space: X right, Y up, Z along the view.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>Camera space to GL clip space (depth −1 at near, +1 at far).</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        near = Math.Max(1e-4f, near);
        far = Math.Max(near * 1.001f, far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 ViewProjection(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        return View(t.Position, t.Rotation) * Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>Where GL puts a world point in a picture of the size: pixels from the top left, and NDC depth.</summary>
    public static Vector3 ToPixels(Matrix4x4 viewProjection, Vector3 world, int width, int height)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Abs(c.W) < 1e-7f ? 1e-7f : c.W;
        float x = c.X / w, y = c.Y / w;
        return new Vector3((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height, c.Z / w);
    }
}
