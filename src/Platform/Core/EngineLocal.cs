using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// A value each engine holds for itself behind one static name: reads and writes go to the slot of
/// <see cref="Engine.Current"/>, so games run side by side in one process and a new engine starts
/// from <paramref name="initial"/>.
/// <code>
/// private static readonly EngineLocal&lt;gamemanager?&gt; current = new();
/// public static gamemanager? instance { get => current.Value; set => current.Value = value; }
/// </code>
/// </summary>
public sealed class EngineLocal<T>(T initial = default!)
{
    private readonly int slot = Engine.NewLocalSlot();

    public T Value
    {
        get
        {
            var engine = Engine.Current;
            return engine is null ? initial : Box(engine).Value!;
        }
        set
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running to hold the value");
            Box(engine).Value = value;
        }
    }

    private StrongBox<T> Box(Engine engine) => (StrongBox<T>)(engine.LocalSlot(slot) ??= new StrongBox<T>(initial));
}
