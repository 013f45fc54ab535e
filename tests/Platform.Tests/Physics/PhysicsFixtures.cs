/*
 * Creates floors, balls and crates for the physics tests and records the calls their objects
 * receive. A test calls the builders while its scene is being set up, adds a ContactRecorder where
 * it wants to listen, and reads the recorder's public fields after running the host. The floor has
 * no Rigidbody and stays static; the other builders return the body, through which the object is
 * reached.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Builders for small physics scenes and a behaviour that records what it hears.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A static floor whose top face is at y = 0.</summary>
    public static GameObject Floor(Engine e, string tag = "Ground", float size = 40f)
    {
        var floor = e.CreateObject("floor");
        floor.Tag = tag;
        // The box is 1 high, so a centre at -0.5 puts its top at 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return floor;
    }

    public static Rigidbody Ball(Engine e, Vector3 at, string name = "ball", float radius = 0.5f)
    {
        var ball = e.CreateObject(name);
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>().Radius = radius;
        return ball.AddComponent<Rigidbody>();
    }

    public static Rigidbody Crate(Engine e, Vector3 at, string name = "crate")
    {
        var crate = e.CreateObject(name);
        crate.Transform.Position = at;
        crate.AddComponent<BoxCollider>();
        return crate.AddComponent<Rigidbody>();
    }
}

internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Enters = new();
    public readonly List<string> Triggers = new();
    public int Stays;
    public int FixedSteps;
    /// <summary>
    /// Stays -1 until a first enter; later enters overwrite it.
    /// </summary>
    public int StepOfEnter = -1;
    public Vector3 LastNormal;
    public Vector3 LastPoint;

    protected internal override void FixedUpdate() => FixedSteps++;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Enters.Add(collision.Tag);
        // Ties the contact to a step, so tests can compare it with FixedSteps and Stays.
        StepOfEnter = FixedSteps;
        LastNormal = collision.Normal;
        LastPoint = collision.Point;
    }

    protected internal override void OnCollisionStay(Collision collision) => Stays++;

    /// <summary>
    /// Keeps the name, where OnCollisionEnter keeps the tag.
    /// </summary>
    protected internal override void OnTriggerEnter(Collision other) => Triggers.Add(other.GameObject.Name);
}
