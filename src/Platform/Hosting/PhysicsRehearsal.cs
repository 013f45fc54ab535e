using System.Numerics;
using Platform.Physics;

namespace Platform.Hosting;

/// <summary>
/// The first contact between two bodies runs code that compiling ahead cannot reach: the narrow
/// phase is generic over the two shapes, and the contact lists over value types. This steps a
/// throwaway world in memory in which every pair of collider kinds meets and a trigger is entered,
/// so the first contact of a real run does not hold a frame up while it is compiled.
/// </summary>
public static class PhysicsRehearsal
{
    private const int Steps = 12;

    /// <summary>
    /// Runs the rehearsal on this thread; returns how many contacts its bodies were told of. Safe
    /// beside a running engine on another thread: the engine and the physics keep their scratch
    /// state per engine or per thread, and hand out ids atomically.
    /// </summary>
    public static int Run()
    {
        // The throwaway engine becomes the current one while it runs; the caller's is put back.
        var before = Engine.Current;
        try
        {
            using var host = new HeadlessHost(new Engine(new EngineOptions { Seed = 1, LogToConsole = false }));
            var engine = host.Engine;
            var counters = new List<ContactCounter>();
            engine.Scenes.Register(0, "physics rehearsal", e => Build(e, counters));
            engine.LoadSceneNow(0);
            host.Step(Steps);
            int contacts = 0;
            foreach (var c in counters) contacts += c.Contacts;
            return contacts;
        }
        finally
        {
            before?.MakeCurrent();
        }
    }

    private static void Build(Engine engine, List<ContactCounter> counters)
    {
        var ground = engine.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 4);
        counters.Add(ground.AddComponent<ContactCounter>());

        // Each pair of kinds, the upper body overlapping the lower one, the lower one the ground;
        // the boxes turned, as bodies seldom meet square.
        Kind[] kinds = [Kind.Box, Kind.Sphere, Kind.Capsule];
        float x = -15f;
        for (int a = 0; a < kinds.Length; a++)
            for (int b = a; b < kinds.Length; b++, x += 4f)
            {
                counters.Add(Body(engine, kinds[a], new Vector3(x, 0.45f, 0)));
                counters.Add(Body(engine, kinds[b], new Vector3(x + 0.2f, 1.3f, 0)));
            }

        var trigger = engine.CreateObject("trigger");
        trigger.Transform.Position = new Vector3(x, 0.3f, 0);
        trigger.AddComponent<SphereCollider>().IsTrigger = true;
        counters.Add(trigger.AddComponent<ContactCounter>());
        counters.Add(Body(engine, Kind.Sphere, new Vector3(x, 0.6f, 0)));
    }

    private enum Kind { Box, Sphere, Capsule }

    private static ContactCounter Body(Engine engine, Kind kind, Vector3 at)
    {
        var o = engine.CreateObject(kind.ToString());
        o.Transform.Position = at;
        if (kind == Kind.Box) o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f);
        switch (kind)
        {
            case Kind.Box: o.AddComponent<BoxCollider>(); break;
            case Kind.Sphere: o.AddComponent<SphereCollider>(); break;
            default: o.AddComponent<CapsuleCollider>(); break;
        }
        o.AddComponent<Rigidbody>();
        return o.AddComponent<ContactCounter>();
    }
}
