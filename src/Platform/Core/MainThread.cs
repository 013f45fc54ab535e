using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// The one way work done on another thread (an ad network's answer, a worker's result) reaches
/// the game: <see cref="Post"/> it from any thread, and the engine runs it on the frame's thread
/// at one point of its frame: after the physics steps and before Update, or in a paused frame
/// after the paused UI's input and before the paused-frame actions. Actions run in the order they
/// were posted; what they post in turn waits for the next frame. One per engine:
/// <c>engine.MainThread</c>.
/// </summary>
public sealed class MainThread
{
    private readonly record struct Item(Action Action, string What);

    private readonly Engine engine;
    private readonly ConcurrentQueue<Item> queue = new();

    internal MainThread(Engine engine) => this.engine = engine;

    /// <summary>Runs <paramref name="action"/> on the frame's thread at the next drain; callable from any thread.</summary>
    /// <param name="what">What the action is, for the log line if it throws ("an ad event handler").</param>
    public void Post(Action action, string what = "a main-thread action")
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(new Item(action, what));
    }

    /// <summary>Actions posted and not yet run.</summary>
    public int Pending => queue.Count;

    /// <summary>
    /// Runs what was posted before this call, in posting order; returns how many ran. A throw is
    /// logged and the rest still run. Allocates nothing when nothing is posted.
    /// </summary>
    internal int Drain()
    {
        int n = queue.Count;
        if (n == 0) return 0;
        int done = 0;
        for (; done < n && queue.TryDequeue(out var item); done++)
        {
            if (engine.Options.RethrowErrors) { item.Action(); continue; }
            try { item.Action(); }
            catch (Exception e) { engine.Log.Write($"Error in {item.What}: {e.GetType().Name}: {e.Message}"); }
        }
        return done;
    }
}
