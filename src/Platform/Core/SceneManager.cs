namespace Platform;

/// <summary>
/// Scenes by build index (0 is the boot scene). A scene is a recipe that creates its objects;
/// a load request takes effect at the end of the frame in which it was made.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action<Engine> Build)> scenes = new();

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => scenes.TryGetValue(ActiveSceneIndex, out var s) ? s.Name : "";
    public int SceneCount => scenes.Count;

    /// <summary>The build index waiting to be loaded at the end of this frame, or −1.</summary>
    public int PendingLoad { get; private set; } = -1;

    /// <summary>How many scene loads have completed; tests wait on it.</summary>
    public int LoadCount { get; private set; }

    public void Register(int buildIndex, string name, Action<Engine> build) => scenes[buildIndex] = (name, build);

    public bool Exists(int buildIndex) => scenes.ContainsKey(buildIndex);

    public string NameOf(int buildIndex) => scenes.TryGetValue(buildIndex, out var s) ? s.Name : "";

    /// <summary>Asks for the scene to be loaded at the end of the frame; the last request of a frame wins.</summary>
    public bool LoadScene(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) return false;
        PendingLoad = buildIndex;
        return true;
    }

    internal bool TakePending(out int index, out Action<Engine> build)
    {
        index = PendingLoad;
        build = null!;
        if (index < 0) return false;
        PendingLoad = -1;
        build = scenes[index].Build;
        return true;
    }

    /// <summary>
    /// When set (a window host that shows a transition), a load requested in a frame leaves the old
    /// scene standing, untouched, at the end of that frame: the host then closes it and builds the
    /// new one in steps of their own (<see cref="Engine.ContinueSceneLoad"/>) before the next frame.
    /// Otherwise a load happens whole at the end of the frame that asked for it.
    /// </summary>
    public bool LoadsInSteps { get; set; }

    /// <summary>What a load in steps does next, or <see cref="SceneLoadStep.None"/> when none is under way.</summary>
    public SceneLoadStep NextLoadStep { get; internal set; }

    /// <summary>Milliseconds the last load spent taking down the old scene and building the new one.</summary>
    public double LastUnloadMs { get; internal set; }
    public double LastBuildMs { get; internal set; }

    internal void Activated(int index)
    {
        ActiveSceneIndex = index;
        LoadCount++;
    }
}

/// <summary>The steps of a scene load made in steps, in their order.</summary>
public enum SceneLoadStep
{
    None,
    /// <summary>The old scene is still standing, frozen: it is destroyed next.</summary>
    CloseOld,
    /// <summary>The old scene is gone: the new one is built next.</summary>
    BuildNew,
}
