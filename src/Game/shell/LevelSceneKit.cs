using System.Numerics;
using Platform;

namespace Trelk.Shell;

/// <summary>What every level scene holds besides its own play: store, sounds, camera and light.</summary>
public static class LevelSceneKit
{
    /// <summary>The progress store (with this level's content), the sound manager and the services (ads, analytics, push).</summary>
    public static void AddShell(Engine engine, int buildIndex, GameObject? content)
    {
        var store = engine.CreateObject("GameManager").AddComponent<gamemanager>();
        var levels = new GameObject?[GameScenes.LevelCount];
        levels[buildIndex - 1] = content;
        store.LevelsContenu = levels;

        var sounds = engine.CreateObject("SoundManager").AddComponent<SoundManager>();
        sounds.sounds = Content.GameSounds.CreateList();

        Services.ServiceObjects.AddTo(engine);
    }

    public static Camera AddCamera(Engine engine, Vector3 position, Vector3 euler, float fieldOfView = 60f, Color? sky = null)
    {
        var o = engine.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        if (sky is { } c) cam.Background = c;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return cam;
    }

    /// <summary>The scene's sun: its direction, its light and the ambient fill of the shadows.</summary>
    public static DirectionalLight AddSun(Engine engine, Vector3 euler, Color light, Color ambient)
    {
        var o = engine.CreateObject("Sun");
        o.Transform.EulerAngles = euler;
        var sun = o.AddComponent<DirectionalLight>();
        sun.Color = light;
        sun.Ambient = ambient;
        return sun;
    }

    /// <summary>A box (or another shape) of the given full size and material, for floors, walls and props; the shapes are scaled to their full extents.</summary>
    public static MeshRenderer Block(Engine engine, string name, Vector3 center, Vector3 size, Material material,
        GameObject? parent = null, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var r = Primitives.Create(engine, name, parent?.Transform, shape, material, Vector3.Zero, size);
        r.Transform.Position = center;
        return r;
    }
}
