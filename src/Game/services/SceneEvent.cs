using Platform;

namespace Trelk.Services;

/// <summary>A list of actions that scene code binds to a service event; raised on the main thread.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> listeners = new(2);

    public int Count => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action);
    public void RemoveListener(Action action) => listeners.Remove(action);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke(GameLog log)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { log.Write($"Error in an ad event listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
