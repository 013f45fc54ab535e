namespace Platform.Effects;

public readonly record struct HapticRecord(HapticPattern Pattern, double GameTime);

/// <summary>
/// Haptic feedback of one engine: plays a pattern through the host's services and remembers what
/// was played. <c>Haptics.Play(Engine, HapticPattern.Success)</c> from any behaviour.
/// </summary>
public sealed class Haptics
{
    private const int KeptRecords = 1024;

    private readonly Engine engine;
    private readonly List<HapticRecord> played = new();
    private bool failureLogged;

    internal Haptics(Engine engine) => this.engine = engine;

    /// <summary>The engine's haptics, made with the engine.</summary>
    public static Haptics Of(Engine engine) => engine.Services.Require<Haptics>();

    public static void Play(Engine engine, HapticPattern pattern) => Of(engine).Play(pattern);

    /// <summary>What was played, oldest first (the last thousand or so).</summary>
    public IReadOnlyList<HapticRecord> Played => played;

    public int CountOf(HapticPattern pattern)
    {
        int n = 0;
        foreach (var r in played) if (r.Pattern == pattern) n++;
        return n;
    }

    public void Play(HapticPattern pattern)
    {
        BoundedList.Add(played, new HapticRecord(pattern, engine.Time.GameTimeExact), KeptRecords);
        try
        {
            engine.Device.PlayHaptic(pattern);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A device that cannot vibrate is not worth more than one line.
            if (failureLogged) return;
            failureLogged = true;
            engine.Log.Write($"Haptics unavailable: {e.Message}");
        }
    }

    public void ClearLog() => played.Clear();
}
