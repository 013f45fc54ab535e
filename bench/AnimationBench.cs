using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Hosting;

namespace Bench;

/// <summary>
/// What the animators of the crowd cost per frame: the headless frame with the animators on and off, in
/// the crowd on physics and in one whose bodies are moved by a behaviour (physics off, parents still
/// moving), and the animators' own LateUpdate timed directly. Warm-up runs for two seconds first, so the
/// hot code is past the JIT's first tier. "anim early on|off" instead times a fresh process's crowd on
/// physics after the 120 frames of warm-up that "headless" uses, with the animators on or off: there the
/// runtime library's precompiled code still runs, before the JIT has recompiled what is hot.
/// </summary>
public static class AnimationBench
{
    private const int Frames = 600;

    public static void Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "early")
        {
            Early(args.Length < 3 || args[2] != "off");
            return;
        }
        Measure("crowd on physics", Program.NewEngine());
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false });
        Trelk.Content.CharacterStates.AddTo(engine.Animations);
        engine.Scenes.Register(0, "moved", MovedCrowd);
        engine.LoadSceneNow(0);
        Measure("crowd moved without physics", engine);
    }

    private static void Measure(string what, Engine engine)
    {
        using var host = new HeadlessHost(engine);
        var animators = engine.FindObjectsOfType<Animator>();
        WarmUp(host);
        double on = Median(host, null);
        foreach (var a in animators) a.Enabled = false;
        WarmUp(host);
        double off = Median(host, null);
        double direct = Median(host, animators);
        foreach (var a in animators) a.Enabled = true;
        WarmUp(host);
        int gc = Program.Gen0During(() => host.Engine.Frame(HeadlessHost.DefaultFrameTime));
        Console.WriteLine($"{what}, {animators.Count} animators: frame {on:0.000} ms with them, {off:0.000} ms without " +
                          $"(difference {on - off:0.000} ms); their LateUpdate alone {direct:0.000} ms; gen-0 in a second: {gc}");
    }

    private static void Early(bool animate)
    {
        using var host = new HeadlessHost(Program.NewEngine());
        if (!animate)
            foreach (var a in host.Engine.FindObjectsOfType<Animator>()) a.Enabled = false;
        host.Step(120);
        var times = new double[400];
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            host.Engine.Frame(HeadlessHost.DefaultFrameTime);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Program.Report($"headless frame after 120 frames, animators {(animate ? "on" : "off")}", times, null);
    }

    private static void WarmUp(HeadlessHost host)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 120 || sw.Elapsed.TotalSeconds < 2; i++) host.Engine.Frame(HeadlessHost.DefaultFrameTime);
    }

    /// <summary>Median frame time, or with <paramref name="direct"/> the median time of calling their LateUpdate after each frame.</summary>
    private static double Median(HeadlessHost host, List<Animator>? direct)
    {
        var times = new double[Frames];
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            if (direct is null)
            {
                sw.Restart();
                host.Engine.Frame(HeadlessHost.DefaultFrameTime);
                times[i] = sw.Elapsed.TotalMilliseconds;
                continue;
            }
            host.Engine.Frame(HeadlessHost.DefaultFrameTime);
            sw.Restart();
            for (int k = 0; k < direct.Count; k++) direct[k].LateUpdate();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    private static void MovedCrowd(Engine engine)
    {
        for (int i = 0; i < Characters.GridSide * Characters.GridSide; i++)
        {
            var root = engine.CreateObject($"Character {i}");
            root.Transform.Position = new Vector3((i % Characters.GridSide - 4.5f) * Characters.Spacing, 0, (i / Characters.GridSide - 4.5f) * Characters.Spacing);
            var rig = CharacterRig.Build(engine, $"Character {i} rig", new CharacterLook { Female = i % 3 == 1 }, root.Transform);
            rig.GetComponent<Animator>()!.Play("run");
            var mover = root.AddComponent<Mover>();
            mover.Rig = rig.Transform;
            mover.Phase = i * 0.37f;
        }
    }

    /// <summary>Runs the body round a small circle, facing along it.</summary>
    private sealed class Mover : Behaviour
    {
        public Transform Rig = null!;
        public float Phase;
        private Vector3 centre;

        protected internal override void Start() => centre = Transform.Position;

        protected internal override void Update()
        {
            float a = Time.Now * 1.5f + Phase;
            Transform.Position = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
    }
}
