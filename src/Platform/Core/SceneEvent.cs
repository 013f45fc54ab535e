namespace Platform;

/// <summary>
/// Actions that scene code binds to something that happens (a button's click, an ad's events),
/// raised on the main thread.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> listeners = new(2);

    public int Count => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action);
    public void RemoveListener(Action action) => listeners.Remove(action);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Runs the listeners bound now, in order (one added meanwhile waits for the next time). One
    /// that fails is logged as "Error in {where}" and the rest still run; an engine that rethrows
    /// errors throws it instead.
    /// </summary>
    public void Invoke(Engine engine, string where)
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            if (engine.Options.RethrowErrors)
            {
                listeners[i]();
                continue;
            }
            try { listeners[i](); }
            catch (Exception e) { engine.Log.Write($"Error in {where}: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
