namespace Platform.Hosting;

/// <summary>
/// Runs the very same frames as the window, with a fixed frame time and nothing drawn: for tests,
/// bots, soak runs and benchmarks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Engine engine, float frameTime = DefaultFrameTime)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public Engine Engine { get; }
    public float FrameTime { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++)
        {
            Engine.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until the given seconds of real (unscaled) frame time have passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            Step();
        }
        return condition();
    }

    /// <summary>Runs until the game quits or, when given, the seconds of game frames are over.</summary>
    public void Run(float? seconds)
    {
        long limit = seconds is { } s ? (long)MathF.Ceiling(s / FrameTime - 1e-4f) : long.MaxValue;
        for (long i = 0; i < limit && !Engine.QuitRequested; i++) Step();
    }

    public void Dispose() => Engine.Dispose();
}
