/*
 * Tests that code can be compiled ahead of its first call without being run, and that a physics
 * rehearsal leaves the current engine as it was. Small private types supply the cases: side
 * effects, an abstract method, an open generic, an interface implementation and an iterator. Proof
 * comes from the returned count, a flag that running code would set, and the runtime's own count
 * of compiled methods.
 */
using Platform.Hosting;

namespace Platform.Tests.Core;

public class CodeWarmerTests
{
    /// <summary>
    /// The flag has a class of its own, so reading it in the assertion doesn't start the type
    /// initialiser of WithSideEffects, which would set it.
    /// </summary>
    private static class Touchy
    {
        public static bool Initialised;
    }

    private sealed class WithSideEffects
    {
        public static readonly int Value = Mark();
        private static int Mark() { Touchy.Initialised = true; return 1; }
        public int Twice(int x) => x * 2 + Value;
        public WithSideEffects() => Touchy.Initialised = true;
    }

    private abstract class Shape
    {
        public abstract float Area();
        public float Double() => Area() * 2;
    }

    private sealed class Box<T>
    {
        private T? item;
        public void Set(T value) => item = value;
        public T? Get() => item;
    }

    private interface IStep
    {
        int Next(int x);
    }

    private sealed class Step : IStep
    {
        public int Next(int x) => x + 3;
    }

    private static IEnumerable<int> Count(int n)
    {
        for (int i = 0; i < n; i++) yield return i;
    }

    [Fact]
    public void Compiles_what_it_can_and_runs_nothing()
    {
        int compiled = CodeWarmer.Compile([typeof(WithSideEffects), typeof(Shape), typeof(Box<>), typeof(Touchy)]);
        // Mark, Twice, the constructor and the type initialiser (compiled, not run); Shape.Double and
        // Shape's constructor. Not the abstract method or the open generic's methods.
        Assert.Equal(6, compiled);
        Assert.False(Touchy.Initialised);
    }

    [Fact]
    public void Methods_that_fill_an_interface_slot_are_compiled_too()
    {
        // The class behind the iterator has no name usable in code, so it is found by the Count
        // inside its name. Single throws if another private nested type contains that text.
        var iterator = typeof(CodeWarmerTests).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Single(t => t.Name.Contains(nameof(Count)));
        CodeWarmer.Compile([typeof(Step), iterator]);
        IStep step = new Step();
        // Created before the first reading, so compiling Count itself and GetEnumerator isn't
        // counted.
        var counting = Count(3).GetEnumerator();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = step.Next(1);
        while (counting.MoveNext()) sum += counting.Current;
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // Next(1) gives 4 and the iterator adds 0 + 1 + 2, making 7. Equal readings then mean this
        // thread compiled nothing during those calls.
        Assert.Equal(7, sum);
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_physics_rehearsal_makes_contacts_and_leaves_the_callers_engine_current()
    {
        using var host = TestEngine.WithScene(_ => { });
        host.Engine.MakeCurrent();
        // Every pair of collider kinds, and the trigger: each body is told of its contacts.
        Assert.True(PhysicsRehearsal.Run() >= 20);
        Assert.Same(host.Engine, Engine.Current);
    }
}
