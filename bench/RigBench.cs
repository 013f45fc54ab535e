using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Hosting;
using Platform.Hosting.Desktop;

namespace Bench;

/// <summary>
/// Triangles one character sends to the GPU, at full detail and with levels of detail, seen from
/// in front at several heights on a 960-pixel-tall picture (60° field of view). No window.
/// </summary>
public static class RigBench
{
    private static readonly int[] Heights = [600, 300, 200, 120, 80, 50, 30, 15];

    public static void Run()
    {
        foreach (bool female in new[] { false, true })
        {
            using var host = new HeadlessHost(new Engine(new EngineOptions { Seed = 1, LogToConsole = false }));
            var engine = host.Engine;
            engine.Scenes.Register(0, "rig", e => CharacterRig.Build(e, "rig", CharacterLook.Default with { Female = female, Badge = new Color(250, 250, 250) }));
            engine.LoadSceneNow(0);
            host.Step();
            float pixelsPerUnit = 960f / (2f * MathF.Tan(30f * MathF.PI / 180f));
            var batch = new SceneBatch();
            batch.Build(engine.Render, new Vector3(0, 0.9f, -5f), Vector3.UnitZ);
            long full = batch.TriangleCount;
            var line = new List<string>();
            foreach (int h in Heights)
            {
                // The camera backs off until the 1.8-unit character is h pixels tall; it looks at the rig's back (+Z).
                float distance = CharacterRig.Height * pixelsPerUnit / h;
                batch.Build(engine.Render, new Vector3(0, 0.9f, -distance), Vector3.UnitZ, pixelsPerUnit);
                line.Add($"{h} px: {batch.TriangleCount}");
            }
            Console.WriteLine($"one {(female ? "female" : "male")} character with a badge ({engine.Render.Renderers.Count} parts): full detail {full} triangles; with levels of detail at a height of {string.Join(", ", line)}");
        }
    }
}
