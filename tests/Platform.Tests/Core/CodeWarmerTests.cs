using Platform.Hosting;

namespace Platform.Tests.Core;

public class CodeWarmerTests
{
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

    [Fact]
    public void Compiles_what_it_can_and_runs_nothing()
    {
        int compiled = CodeWarmer.Compile([typeof(WithSideEffects), typeof(Shape), typeof(Box<>), typeof(Touchy)]);
        // Mark, Twice and the constructor; Shape.Double and Shape's constructor. Not the abstract
        // method, the open generic's methods or any type initialiser.
        Assert.Equal(5, compiled);
        Assert.False(Touchy.Initialised);
    }
}
