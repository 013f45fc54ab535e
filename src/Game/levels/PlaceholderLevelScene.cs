using System.Numerics;
using Platform;

namespace Trelk.Levels;

/// <summary>A level that is not built yet: its number and name, so the flow can be played.</summary>
public static class PlaceholderLevelScene
{
    public static void Build(Engine engine, int level)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 6, -10);
        camera.Transform.EulerAngles = new Vector3(25, 0, 0);

        var sun = engine.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        // The slab is 0.2 thick and centred at -0.1, so its top lies at y = 0; the marker, 2 high
        // and centred at 1, then rests on it.
        var floor = engine.CreateObject("Floor");
        var floorMesh = floor.AddComponent<MeshRenderer>();
        floorMesh.Shape = PrimitiveShape.Cube;
        floorMesh.Material = new Material(new Color(214, 190, 150));
        floor.Transform.LocalScale = new Vector3(20, 0.2f, 30);
        floor.Transform.Position = new Vector3(0, -0.1f, 5);

        var marker = engine.CreateObject("Level " + level);
        var markerMesh = marker.AddComponent<MeshRenderer>();
        markerMesh.Material = new Material(new Color(232, 62, 120));
        marker.Transform.Position = new Vector3(0, 1, 0);
        marker.Transform.LocalScale = new Vector3(2, 2, 2);
    }
}
