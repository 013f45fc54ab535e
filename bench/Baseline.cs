using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Hosting.Desktop;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The bare loop: the crowd's part matrices taken once from the engine, then drawn every frame by
/// plain Raylib-cs calls with the same meshes, shader and one instanced draw per shape — the least
/// any renderer of this scene has to do. No engine frame, no scene walk, no UI.
/// </summary>
public static class Baseline
{
    /// <summary>Runs the bare loop over the crowd scene and returns its median frame time in milliseconds.</summary>
    public static double Run()
    {
        if (DesktopHost.MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);
        using var host = new HeadlessHost(Program.NewEngine());
        host.Step(120); // the crowd is up and running
        return Run(host.Engine, "baseline bare loop");
    }

    /// <summary>The bare loop over what the engine's scene holds now; returns the median frame time in milliseconds.</summary>
    public static double Run(Engine engine, string label)
    {
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;

        // The same C heap tuning as the host's, so neither side depends on malloc's history.
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(540, 960, "Baseline");
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("No display: the window could not be opened.");
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer();
        // The batch is built once; each frame only redraws it.
        var view = new Letterbox(0, 0, 540, 960);
        renderer.Draw(engine, view, 540, 960);
        var frozen = new SceneRenderer.Frozen(renderer);
        int warm = 120, n = 400;
        var times = new double[n];
        var sw = new Stopwatch();
        for (int i = 0; i < warm + n; i++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(150, 205, 235, 255));
            frozen.Draw();
            Raylib.EndDrawing();
            if (i >= warm) times[i - warm] = sw.Elapsed.TotalMilliseconds;
        }
        int gc = Program.Gen0During(() => { Raylib.BeginDrawing(); Raylib.ClearBackground(new Raylib_cs.Color(150, 205, 235, 255)); frozen.Draw(); Raylib.EndDrawing(); });
        var (median, _) = Program.Report($"{label} ({renderer.LastDrawCalls} draw calls)", times, gc);
        renderer.Dispose();
        Raylib.CloseWindow();
        return median;
    }
}
