using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Hosting.Desktop;

namespace Bench;

/// <summary>
/// Frame costs of a crowd of 100 rigged characters running about on capsule bodies, at 540 × 960,
/// unpaced, medians over 400 frames after 120 of warm-up:
///   headless  one engine frame (animation, physics), no drawing;
///   drawn     one window frame with the engine, our renderer and the UI pass;
///   baseline  the same meshes and instanced draws in a bare Raylib-cs loop (no engine);
///   shot PATH a small showcase scene with UI, written as a PNG;
///   rig       triangles of one character, at full detail and at several sizes on screen;
///   level N   the real level N with its bot, real frames against bare redraws (see LevelBench);
///   game      the whole drawn game with its bot (see GameBench);
///   soak      ten game hours of the built game, headless, memory and files (see SoakBench);
///   endings   a level's lose panel or win moment in the window, as a PNG (see EndingShots);
///   difficulty  every level played by the bot at five skills, wins and times (see DifficultyBench);
///   sound N   level N with its bot, headless, mixed into a WAV and measured (see SoundBench).
/// </summary>
public static class Program
{
    // Long enough for the first allocations and caches to settle (a game runs for minutes).
    private const int WarmupFrames = 240;
    private const float HeadlessWarmupSeconds = 3f;
    private const int MeasuredFrames = 400;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        try
        {
            switch (mode)
            {
                case "headless": Headless(); break;
                case "drawn": Drawn(); break;
                case "baseline": _ = Baseline.Run(); break;
                case "nav": return Navigation.NavBench.Run();
                case "physics": PhysicsBench.Run(args); break;
                case "anim": AnimationBench.Run(args); break;
                case "rig": RigBench.Run(); break;
                case "shot": Showcase.Run(args.Length > 1 ? args[1] : "showcase.png"); break;
                case "all": Headless(); Drawn(); _ = Baseline.Run(); break;
                case "level": return LevelBench.Run(args);
                case "game": return GameBench.Run(args);
                case "soak": return SoakBench.Run(args);
                case "endings": return EndingShots.Run(args);
                case "difficulty": return DifficultyBench.Run(args);
                case "difficulty-worker": return DifficultyBench.Worker();
                case "sound": return SoundBench.Run(args);
                default:
                    Console.WriteLine("usage: Bench [headless|drawn|baseline|all|nav|physics|anim|rig|shot PATH|level N [--game [--paced] [--seconds S]] [--size WxH] [--full-detail] [--headless]|game [--seconds S] [--exe PATH] [--slow MS]|soak [--seconds S] [--seed N]|difficulty [--seeds N] [--levels A-B]|sound N [--seconds S] [--out FILE] [--plays]|endings lose|win N PNG]");
                    return 2;
            }
        }
        catch (NoDisplayException e)
        {
            Console.WriteLine(e.Message);
            return NoDisplayException.ExitCode;
        }
        return 0;
    }

    internal static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false });
        Trelk.Content.CharacterStates.AddTo(engine.Animations);
        engine.Scenes.Register(0, "crowd", Characters.BuildScene);
        engine.LoadSceneNow(0);
        return engine;
    }

    private static void Headless()
    {
        using var host = new HeadlessHost(NewEngine());
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < HeadlessWarmupSeconds) host.Step(10);
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            host.Engine.Frame(HeadlessHost.DefaultFrameTime);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        int gc = Gen0During(() => host.Engine.Frame(HeadlessHost.DefaultFrameTime));
        Report("headless engine frame", times, gc);
    }

    private static void Drawn()
    {
        using var host = new DesktopHost(NewEngine(), new DesktopHostOptions { Unpaced = true });
        host.Open();
        for (int i = 0; i < WarmupFrames; i++) host.RunFrame();
        var times = new double[MeasuredFrames];
        var sim = new double[times.Length];
        var draw = new double[times.Length];
        var present = new double[times.Length];
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            sim[i] = host.LastSimulateMs;
            draw[i] = host.LastDrawMs;
            present[i] = host.LastPresentMs;
        }
        var build = new double[100];
        var cam = host.Engine.MainCamera!.Transform;
        for (int i = 0; i < build.Length; i++)
        {
            sw.Restart();
            host.Renderer!.Batch.Build(host.Engine.Render, cam.Position, cam.Forward);
            build[i] = sw.Elapsed.TotalMilliseconds;
        }
        Report("  of which batching the scene", build, null);
        Report("  of which input + engine frame", sim, null);
        Report("  of which issuing the drawing", draw, null);
        Report("  of which present", present, null);
        int gc = Gen0During(() => host.RunFrame());
        Report($"drawn frame ({host.Renderer!.LastDrawCalls} draw calls, {host.Engine.Render.Renderers.Count} renderers)", times, gc);
    }

    /// <summary>Gen-0 collections while running frames for a second (60 frames at least).</summary>
    internal static int Gen0During(Action frame)
    {
        int before = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 60 || sw.Elapsed.TotalSeconds < 1; i++) frame();
        return GC.CollectionCount(0) - before;
    }

    /// <summary>The value at fraction <paramref name="q"/> of a sorted array (0 for an empty one).</summary>
    internal static double At(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>Prints the median and 95th percentile of the times (sorted in place) and returns them.</summary>
    internal static (double Median, double P95) Report(string what, double[] times, int? gen0)
    {
        Array.Sort(times);
        double median = At(times, 0.5);
        double p95 = At(times, 0.95);
        Console.WriteLine($"{what}: median {median:0.000} ms, p95 {p95:0.000} ms" + (gen0 is { } g ? $", gen-0 collections in a steady second: {g}" : ""));
        return (median, p95);
    }
}
