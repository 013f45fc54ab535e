using Platform.Audio;
using Platform.Physics;
using Platform.Tweening;
using Platform.UI;

namespace Platform;

/// <summary>
/// The engine of one run: the objects of the loaded scene, their behaviours, and the systems they
/// use. A host calls <see cref="Frame"/> once per frame and draws afterwards.
/// <para>Order of a frame: input is latched; behaviours new since the last frame get Start;
/// the UI handles the pointer (buttons fire, the joystick moves); physics steps of 0.02 s of game
/// time run as many as the elapsed time holds (FixedUpdate on every behaviour, then the simulation
/// step, then contact and trigger calls); what other threads posted to <see cref="MainThread"/>
/// runs; Update on every behaviour; timed routines; LateUpdate;
/// tweens; objects due for destruction go; a requested scene load happens (or, with loads in steps,
/// waits for its host: <see cref="ContinueSceneLoad"/>); the store is saved if it
/// changed. While paused, a frame is a <see cref="PausedFrame"/>.</para>
/// <para>Pointer input for levels: <see cref="InputState.WorldPressed"/> (a press that no UI element
/// took) and <see cref="PickWorldPress"/> (the object under it); inside FixedUpdate,
/// <see cref="InputState.StepPointerPressed"/> and its kin carry each press to exactly one step.</para>
/// </summary>
public sealed class Engine : IDisposable
{
    private const int MaxPhysicsStepsPerFrame = 5;

    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> pendingAwake = new();
    private readonly List<(GameObject Obj, double At)> pendingDestroy = new();
    private readonly List<Camera> cameras = new();
    private int buildDepth;
    private float physicsClock;
    private bool disposed;

    private static readonly AsyncLocal<Engine?> current = new();
    private static int localSlots;
    private object?[] locals = new object?[Volatile.Read(ref localSlots) + 8];
    private int nextColliderId;

    /// <summary>
    /// The engine running on this flow of work: the one made or stepped last here (a frame, a
    /// scene load and disposal make their engine current). Static <c>instance</c> fields read
    /// their value from it, through <see cref="EngineLocal{T}"/>.
    /// </summary>
    public static Engine? Current => current.Value;

    /// <summary>Makes this engine the one <see cref="Current"/> names on this flow of work.</summary>
    public void MakeCurrent()
    {
        if (current.Value != this) current.Value = this;
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    internal ref object? LocalSlot(int slot)
    {
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        return ref locals[slot];
    }

    /// <summary>Ids of this engine's colliders, in the order they are made.</summary>
    internal int NextColliderId() => ++nextColliderId;

    /// <param name="audio">Makes the audio backend once the log exists; silent when null.</param>
    public Engine(EngineOptions? options = null, IPlatformServices? services = null, Func<GameLog, IAudioBackend>? audio = null)
    {
        Options = options ?? new EngineOptions();
        MakeCurrent();
        Log = new GameLog { WriteToConsole = Options.LogToConsole };
        if (Options.DataDir is not null)
        {
            Directory.CreateDirectory(Options.DataDir);
            Log.OpenFile(Path.Combine(Options.DataDir, Options.LogFileName));
            Store = new KeyValueStore(Path.Combine(Options.DataDir, Options.StoreFileName), Log);
        }
        else
        {
            Store = new KeyValueStore(Log);
        }
        Random = new GameRandom(Options.Seed);
        MainThread = new MainThread(this);
        Device = services ?? new RecordingServices();
        Services = new ServiceRegistry(this);
        Services.Add(new WorkerTasks(this));
        Services.Add(new Effects.Haptics(this));
        Services.Add(new Animation.CharacterRig.RigMaterials());
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, audio?.Invoke(Log) ?? new SilentAudioBackend());
        Animations = new Animation.AnimationStates(this);
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }

    /// <summary>Where other threads post what must run on the frame's thread (see <see cref="Platform.MainThread"/>).</summary>
    public MainThread MainThread { get; }
    public GameLog Log { get; }
    public KeyValueStore Store { get; }
    public SceneManager Scenes { get; } = new();
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>The named states animators play; the game adds its own at start.</summary>
    public Animation.AnimationStates Animations { get; }
    public ScreenInfo Screen { get; } = new();
    public RenderWorld Render { get; } = new();
    /// <summary>What the device offers: the browser, haptics.</summary>
    public IPlatformServices Device { get; }

    /// <summary>The engine's services (ad network, analytics, push, …), disposed with it.</summary>
    public ServiceRegistry Services { get; }
    public string SystemLanguage => Options.SystemLanguage;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    public bool QuitRequested { get; private set; }

    /// <summary>Called first in every frame, before input is latched: where bots and scripts write their input.</summary>
    public event Action<Engine>? BeforeFrame;

    /// <summary>True while frames are paused: the application is in the background (minimised, covered by a full-screen ad) or the game is paused.</summary>
    public bool IsPaused => IsApplicationPaused || IsGamePaused;

    /// <summary>A source held or let go of the pause (<see cref="SetPaused"/>), as it happens.</summary>
    public event Action<bool, string>? PauseChanged;

    /// <summary>The real time the host gave the frame that runs now (or ran last).</summary>
    public float FrameDelta { get; private set; }

    /// <summary>True while the application is in the background (minimised, or covered by a full-screen ad).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// True while the player has paused the game (see <see cref="SetGamePaused"/>): frames are paused
    /// and sound holds, but behaviours hear no application pause.
    /// </summary>
    public bool IsGamePaused { get; private set; }

    /// <summary>The enabled camera tagged "MainCamera" on an active object, else the first such camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name) { SceneIndex = Scenes.ActiveSceneIndex };
        objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    public GameObject CreateObject(string name, GameObject parent) => CreateObject(name, parent.Transform);

    /// <summary>Builds a copy of the template; its behaviours wake once the whole copy is built.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        BeginBuild();
        GameObject obj;
        try
        {
            obj = prefab.Build(this);
            if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        finally
        {
            EndBuild();
        }
        return obj;
    }

    public GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        BeginBuild();
        try
        {
            var obj = prefab.Build(this);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>Destroys the object (with its children) at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (!obj.IsAlive()) return;
        pendingDestroy.Add((obj, Time.GameTimeExact + Math.Max(0f, delay)));
    }

    /// <summary>Removes one component (a behaviour gets OnDisable and OnDestroy) at once.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component is Transform) return;
        DestroyComponent(component);
        component.GameObject.RemoveDestroyedComponents();
    }

    /// <summary>Keeps the object's whole tree alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        MarkKept(root.GameObject);
    }

    private static void MarkKept(GameObject obj)
    {
        obj.KeepAcrossLoads = true;
        obj.SceneIndex = -1;
        foreach (var c in obj.Transform.Children) MarkKept(c.GameObject);
    }

    private static bool Counts(GameObject o, bool includeInactive) => !o.IsDestroyed && (includeInactive || o.ActiveInHierarchy);

    /// <summary>The first component of the type on an active object (or any object), in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (!Counts(o, includeInactive)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of the type to <paramref name="into"/> (not cleared first); no allocation.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
            if (Counts(o, includeInactive)) o.GetComponents(into);
    }

    /// <summary>Active (or all) objects with the tag, in creation order.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag, bool includeInactive = false)
    {
        var result = new GameObject[CountWithTag(tag, includeInactive)];
        int i = 0;
        foreach (var o in objects)
            if (o.Tag == tag && Counts(o, includeInactive)) result[i++] = o;
        return result;
    }

    /// <summary>Adds the objects with the tag to <paramref name="into"/> (not cleared first) and returns how many; no allocation.</summary>
    public int FindGameObjectsWithTag(string tag, List<GameObject> into, bool includeInactive = false)
    {
        int n = 0;
        foreach (var o in objects)
        {
            if (o.Tag != tag || !Counts(o, includeInactive)) continue;
            into.Add(o);
            n++;
        }
        return n;
    }

    /// <summary>How many active (or all) objects carry the tag.</summary>
    public int CountWithTag(string tag, bool includeInactive = false)
    {
        int n = 0;
        foreach (var o in objects)
            if (o.Tag == tag && Counts(o, includeInactive)) n++;
        return n;
    }

    public GameObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var o in objects)
            if (o.Tag == tag && Counts(o, includeInactive)) return o;
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// The object under a screen point: a ray from the main camera through it, among colliders on
    /// the layers of <paramref name="layerMask"/> (triggers not counted). False without a main camera.
    /// </summary>
    public bool PickAt(System.Numerics.Vector2 screenPoint, out RaycastHit hit, int layerMask = LayerMask.All, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var cam = MainCamera;
        return cam is not null && Physics.Raycast(cam.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
    }

    /// <summary>
    /// The object under a press that began on the world this frame (<see cref="InputState.WorldPressed"/>);
    /// false when there was no such press or it hit nothing. In FixedUpdate it reads
    /// <see cref="InputState.StepWorldPressed"/> instead, so a step sees each press once.
    /// </summary>
    public bool PickWorldPress(out RaycastHit hit, int layerMask = LayerMask.All, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool pressed = Time.InPhysicsStep ? Input.StepWorldPressed : Input.WorldPressed;
        return pressed && PickAt(Input.PointerPosition, out hit, layerMask, maxDistance);
    }

    // ---------------------------------------------------------------- application

    public void Quit() => QuitRequested = true;

    private readonly List<string> pauseHolders = new(2);

    /// <summary>Run in every frame while paused, after the UI's input and the posted actions (a paused overlay, the pause menu).</summary>
    public List<Action> WhilePaused { get; } = new();

    /// <summary>Whether this source (the window's "app", an "ad") holds the pause.</summary>
    public bool IsPausedBy(string source) => pauseHolders.Contains(source);

    /// <summary>
    /// A source pauses or releases the application; it stays paused while any source holds it, and
    /// behaviours hear OnApplicationPause only when the whole application goes or comes back.
    /// </summary>
    public void SetPaused(bool paused, string source = "app")
    {
        if (pauseHolders.Contains(source) == paused) return;
        if (paused) pauseHolders.Add(source); else pauseHolders.Remove(source);
        PauseChanged?.Invoke(paused, source);
        if (IsApplicationPaused == pauseHolders.Count > 0) return;
        IsApplicationPaused = paused;
        if (!paused) Input.ReleaseAll();
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.Awoken || !b.IsActiveAndEnabled) continue;
            Call(b, static (x, p) => x.OnApplicationPause(p), paused, "OnApplicationPause");
        }
    }

    /// <summary>
    /// The game's own pause (a pause key, the window losing focus): game time, physics, behaviours,
    /// routines, tweens and animation stand still and every sound holds where it is, until it is
    /// released. It is not the application's pause: behaviours hear no OnApplicationPause.
    /// </summary>
    public void SetGamePaused(bool paused)
    {
        if (IsGamePaused == paused) return;
        IsGamePaused = paused;
        Audio.Paused = paused;
        if (!paused) Input.ReleaseAll();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Loads a scene at once (the host's first scene); later loads go through <see cref="SceneManager.LoadScene"/>.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        MakeCurrent();
        if (!Scenes.LoadScene(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene {buildIndex}");
        FinishSceneLoad();
        LoadPendingScene(whole: true);
    }

    /// <summary>One frame of the game; <paramref name="realDelta"/> is the real time since the last frame.</summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        FrameDelta = realDelta;
        FinishSceneLoad();
        BeforeFrame?.Invoke(this);
        if (IsPaused)
        {
            PausedFrame(realDelta);
            return;
        }
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        RunStarts();
        Ui.ProcessInput();
        RunPhysics();
        RunStarts();
        MainThread.Drain();
        ForEachActive(static b => b.Update(), "Update");
        Routines.Tick();
        ForEachActive(static b => b.LateUpdate(), "LateUpdate");
        Tweens.Update(Time.DeltaTime);
        Audio.Update();
        ProcessDestroys();
        LoadPendingScene();
        Store.Save();
    }

    /// <summary>
    /// A frame while paused (what <see cref="Frame"/> runs then): only real time passes, behaviours
    /// get no calls; input reaches only the canvases that run while paused, then what other threads
    /// posted to <see cref="MainThread"/> runs (an ad's close), then <see cref="WhilePaused"/>.
    /// </summary>
    public void PausedFrame(float realDelta)
    {
        MakeCurrent();
        FinishSceneLoad();
        Time.BeginPausedFrame(realDelta);
        Input.BeginFrame();
        Ui.ProcessInput();
        Input.DropStepInput();
        MainThread.Drain();
        for (int i = 0; i < WhilePaused.Count; i++)
        {
            if (Options.RethrowErrors) { WhilePaused[i](); continue; }
            try { WhilePaused[i](); }
            catch (Exception e) { Log.Write($"Error in a paused-frame action: {e.GetType().Name}: {e.Message}"); }
        }
        // The device plays on under an ad: its output is fed and watched as in any frame.
        Audio.Update();
        Store.Save();
    }

    private void RunPhysics()
    {
        physicsClock += Time.DeltaTime;
        int steps = 0;
        while (physicsClock >= GameTime.PhysicsStep - 1e-6f && Time.TimeScale > 0)
        {
            physicsClock -= GameTime.PhysicsStep;
            if (++steps > MaxPhysicsStepsPerFrame) { physicsClock = 0; break; }
            Time.InPhysicsStep = true;
            Input.BeginStep();
            try
            {
                ForEachActive(static b => b.FixedUpdate(), "FixedUpdate");
                Physics.Step(GameTime.PhysicsStep);
            }
            finally
            {
                Input.EndStep();
                Time.InPhysicsStep = false;
            }
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Start may create objects; they join the list and start in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
        }
        pendingStart.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    private void ForEachActive(Action<Behaviour> call, string phase)
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            Call(b, call, phase);
        }
    }

    /// <summary>Calls one behaviour, so a fault in one object does not stop the frame.</summary>
    internal void Call(Behaviour b, Action<Behaviour> call, string phase)
    {
        if (Options.RethrowErrors) { call(b); return; }
        try { call(b); }
        catch (Exception e) { Failed(b, phase, e); }
    }

    internal void Call<TArg>(Behaviour b, Action<Behaviour, TArg> call, TArg arg, string phase)
    {
        if (Options.RethrowErrors) { call(b, arg); return; }
        try { call(b, arg); }
        catch (Exception e) { Failed(b, phase, e); }
    }

    /// <summary>A behaviour that throws this many times within <see cref="ThrowWindowSeconds"/> is switched off.</summary>
    public const int ThrowsBeforeSwitchOff = 5;
    public const double ThrowWindowSeconds = 10;

    /// <summary>Repeated throws of one behaviour are summed up in one line at most this often.</summary>
    public const double ThrowSummarySeconds = 60;

    /// <summary>
    /// The first throw of a behaviour is logged with its stack; later ones are counted and summed up
    /// in one line a minute at most; one that keeps throwing is switched off so the game goes on.
    /// </summary>
    private void Failed(Behaviour b, string phase, Exception e)
    {
        var f = b.Faults ??= new Behaviour.FaultRecord();
        double now = Time.RealTime;
        f.Times[f.Count % ThrowsBeforeSwitchOff] = now;
        f.Count++;
        if (f.Count == 1)
        {
            Log.Write($"Error in {b.GetType().Name}.{phase} on '{b.Name}': {e.GetType().Name}: {e.Message}");
            foreach (var line in (e.StackTrace ?? "").Split('\n'))
                if (line.Trim().Length > 0) Log.Write("  " + line.Trim());
            f.SummaryAt = now;
        }
        else
        {
            f.Unreported++;
            f.LastPhase = phase;
            f.LastError = $"{e.GetType().Name}: {e.Message}";
            if (now - f.SummaryAt >= ThrowSummarySeconds) ReportRepeats(b, now);
        }
        if (f.Count < ThrowsBeforeSwitchOff || !b.Enabled) return;
        double fifthLast = f.Times[f.Count % ThrowsBeforeSwitchOff];
        if (now - fifthLast > ThrowWindowSeconds) return;
        if (f.Unreported > 0) ReportRepeats(b, now);
        Log.Write($"{b.GetType().Name} on '{b.Name}' is switched off after {ThrowsBeforeSwitchOff} errors within {ThrowWindowSeconds:0} s; the game goes on without it");
        try { b.Enabled = false; }
        catch (Exception x) { Log.Write($"Error in {b.GetType().Name}.OnDisable on '{b.Name}': {x.GetType().Name}: {x.Message}"); }
    }

    private void ReportRepeats(Behaviour b, double now)
    {
        var f = b.Faults!;
        Log.Write($"Error in {b.GetType().Name}.{f.LastPhase} on '{b.Name}' again: {f.Unreported} more time{(f.Unreported == 1 ? "" : "s")} in the last {now - f.SummaryAt:0} s (last: {f.LastError})");
        f.Unreported = 0;
        f.SummaryAt = now;
    }

    private void ProcessDestroys()
    {
        if (pendingDestroy.Count > 0)
        {
            double now = Time.GameTimeExact;
            for (int i = 0; i < pendingDestroy.Count; i++)
            {
                var (obj, at) = pendingDestroy[i];
                if (at > now && !obj.IsDestroyed) continue;
                pendingDestroy.RemoveAt(i--);
                DestroyNow(obj);
            }
        }
        CompactLists();
    }

    private bool needsCompaction;

    private void CompactLists()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, so a parent's OnDestroy still sees its own components whole.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(obj.Transform.GetChild(i).GameObject);
        bool active = obj.ActiveInHierarchy;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.Awoken && active && b.Enabled) Call(b, static x => x.OnDisable(), "OnDisable");
        for (int i = 0; i < components.Count; i++) DestroyComponent(components[i]);
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParentOnDestroy();
        needsCompaction = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        c.OnDetached();
        needsCompaction = true;
    }

    private int loadingIndex = -1;
    private Action<Engine>? loadingBuild;

    private void LoadPendingScene(bool whole = false)
    {
        if (!Scenes.TakePending(out int index, out var build)) return;
        loadingIndex = index;
        loadingBuild = build;
        Scenes.NextLoadStep = SceneLoadStep.CloseOld;
        if (whole || !Scenes.LoadsInSteps) FinishSceneLoad();
    }

    /// <summary>
    /// The next step of a load made in steps (<see cref="SceneManager.LoadsInSteps"/>): first the old
    /// scene is destroyed, then the new one is built. True once the new scene stands; its behaviours
    /// start in the next frame, as after any load. Nothing happens when no load is under way.
    /// </summary>
    public bool ContinueSceneLoad()
    {
        MakeCurrent();
        switch (Scenes.NextLoadStep)
        {
            case SceneLoadStep.CloseOld:
                CloseScene();
                return false;
            case SceneLoadStep.BuildNew:
                BuildScene();
                return true;
            default:
                return true;
        }
    }

    /// <summary>Whatever is left of a load under way, at once: a frame never runs beside a half-made load.</summary>
    private void FinishSceneLoad()
    {
        if (Scenes.NextLoadStep == SceneLoadStep.CloseOld) CloseScene();
        if (Scenes.NextLoadStep == SceneLoadStep.BuildNew) BuildScene();
    }

    private void CloseScene()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Everything not kept goes, including objects waiting for a delayed destruction.
        var doomed = new List<GameObject>();
        foreach (var o in objects)
            if (!o.IsDestroyed && !o.KeepAcrossLoads && o.Transform.Parent is null) doomed.Add(o);
        Render.HoldRemovals();
        try
        {
            foreach (var o in doomed) DestroyNow(o);
        }
        finally
        {
            Render.ReleaseRemovals();
        }
        pendingDestroy.RemoveAll(static p => p.Obj.IsDestroyed);
        CompactLists();
        Physics.OnSceneUnloaded();
        Tweens.OnSceneUnloaded();
        Scenes.NextLoadStep = SceneLoadStep.BuildNew;
        Scenes.LastUnloadMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void BuildScene()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var build = loadingBuild!;
        Scenes.NextLoadStep = SceneLoadStep.None;
        loadingBuild = null;
        Scenes.Activated(loadingIndex);
        BeginBuild();
        try { build(this); }
        finally { EndBuild(); }
        Scenes.LastBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    /// <summary>Objects created between Begin and End wake together when the outermost build ends.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        buildDepth = 0;
        // Awake may create more objects (and queue more wakes); take them in order.
        for (int i = 0; i < pendingAwake.Count; i++) Wake(pendingAwake[i]);
        pendingAwake.RemoveAll(static b => b.Awoken || b.IsDestroyed);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        if (buildDepth > 0) pendingAwake.Add(b);
        else Wake(b);
    }

    internal void RegisterCamera(Camera c) => cameras.Add(c);
    internal void UnregisterCamera(Camera c) => cameras.Remove(c);

    private void Wake(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        b.Awoken = true;
        Call(b, static x => x.Awake(), "Awake");
        if (b.IsDestroyed) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy) Call(b, static x => x.OnEnable(), "OnEnable");
        pendingStart.Add(b);
    }

    internal void OnActiveChanged(GameObject obj, bool active)
    {
        if (!active) Routines.StopAllOn(obj);
        NotifyActive(obj, active);
    }

    private void NotifyActive(GameObject obj, bool active)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            c.OnActiveChanged(active);
            if (c is not Behaviour b) continue;
            if (active)
            {
                if (!b.Awoken)
                {
                    if (buildDepth > 0) { if (!pendingAwake.Contains(b)) pendingAwake.Add(b); }
                    else Wake(b);
                }
                else if (b.Enabled) Call(b, static x => x.OnEnable(), "OnEnable");
            }
            else if (b.Awoken && b.Enabled) Call(b, static x => x.OnDisable(), "OnDisable");
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) NotifyActive(children[i].GameObject, active);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        MakeCurrent();
        Store.Flush();
        Services.DisposeAll();
        Audio.Dispose();
        Physics.Dispose();
        Log.Dispose();
    }
}
