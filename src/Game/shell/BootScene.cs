/*
 * Fills the scene with two objects: a camera tagged as the main one, and "Game", which carries
 * both the gamemanager and startmygame components.
 */
using Platform;

namespace Trelk.Shell;

/// <summary>Build index 0: the progress store and the boot loader.</summary>
public static class BootScene
{
    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().Background = Palette.BootBackground;
        var root = engine.CreateObject("Game");
        root.AddComponent<gamemanager>();
        root.AddComponent<startmygame>();
    }
}
