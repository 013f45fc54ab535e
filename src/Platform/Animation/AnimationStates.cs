namespace Platform.Animation;

/// <summary>
/// The named states the animators of one engine can play (<c>engine.Animations</c>). The game adds
/// its own at start; the engine brings none. Playing a name that is not here is an error: logged
/// once per name, and thrown where the engine rethrows errors.
/// </summary>
public sealed class AnimationStates
{
    private readonly Engine engine;
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    internal AnimationStates(Engine engine) => this.engine = engine;

    public int Count => states.Count;
    public IEnumerable<string> Names => states.Keys;

    /// <summary>Adds the state, or replaces the one of the same name.</summary>
    public void Add(AnimationState state) => states[state.Name] = state;

    /// <summary>Adds a state keyed by a track; its length is the track's.</summary>
    public void Add(string name, WrapMode mode, KeyTrack track, bool topple = false, bool desync = false) =>
        Add(new AnimationState(name, track.Length, mode, track.Evaluate) { Topple = topple, Desync = desync });

    public bool Contains(string name) => name is not null && states.ContainsKey(name);

    public bool TryGet(string name, out AnimationState state) => states.TryGetValue(name ?? "", out state!);

    /// <summary>The state to play; an unknown name is reported (see the class) and gives null.</summary>
    internal AnimationState? ForPlay(string name, GameObject on)
    {
        if (TryGet(name, out var s)) return s;
        string shown = name ?? "(null)";
        string message = $"Unknown animation state \"{shown}\" played on '{on.Name}'";
        if (reported.Add(shown)) engine.Log.Write(message);
        if (engine.Options.RethrowErrors) throw new InvalidOperationException(message);
        return null;
    }
}
