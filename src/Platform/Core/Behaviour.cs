using System.Collections;
using Platform.Physics;

namespace Platform;

/// <summary>
/// A component with game logic. The engine calls, per object and in creation order:
/// <see cref="Awake"/> at creation (once the object is active), <see cref="Start"/> once before the
/// first frame, then every frame <see cref="FixedUpdate"/> per physics step, <see cref="Update"/>,
/// the timed routines, and <see cref="LateUpdate"/>; contact and trigger calls follow each physics
/// step. See <see cref="Engine.Frame"/> for the whole order of a frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal int RoutineCount;
    internal FaultRecord? Faults;

    /// <summary>How often, and when, a behaviour's calls have thrown (the engine's count).</summary>
    internal sealed class FaultRecord
    {
        public int Count;
        public int Unreported;
        public double SummaryAt;
        public string LastPhase = "";
        public string LastError = "";
        public readonly double[] Times = new double[Engine.ThrowsBeforeSwitchOff];
    }

    /// <summary>A disabled behaviour gets no frame or physics calls; its routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Awoken && GameObject.ActiveInHierarchy)
            {
                if (value) OnEnable(); else OnDisable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // Shortcuts to the engine's services, so behaviours read like the game's own code.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected GameRandom Random => Engine.Random;
    protected GameLog Log => Engine.Log;
    protected KeyValueStore Store => Engine.Store;
    protected SceneManager Scenes => Engine.Scenes;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A body first touches this object's body.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Every physics step while a body keeps touching this object's body.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>A body first overlaps a trigger on this object, or this object's body enters a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collision other) { }

    /// <summary>The application goes to the background (true) or returns from it (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Starts a timed routine: its first step runs now; <c>yield return Wait(s)</c> resumes it after
    /// s seconds of game time and <c>yield return null</c> on the next frame. It ends when this
    /// object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected static WaitSeconds Wait(float seconds) => new(seconds);

    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();
}
