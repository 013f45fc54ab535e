namespace Platform;

/// <summary>The clocks of the game. Game time is scaled by <see cref="TimeScale"/>.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step, in seconds of game time.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Longest frame that is simulated in one go; slower frames are cut to this.</summary>
    public const float MaxFrameTime = 0.1f;

    private float frameDelta;

    /// <summary>Seconds of game time since the last frame; the physics step's length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => PhysicsStep * TimeScale > 0 ? PhysicsStep : 0;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the host aims for; 60 unless the game asks for another rate.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of game time since start-up.</summary>
    public float Now => (float)GameTimeExact;

    public double GameTimeExact { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxFrameTime);
        UnscaledDeltaTime = realDelta;
        frameDelta = realDelta * Math.Max(0f, TimeScale);
        GameTimeExact += frameDelta;
        RealTime += realDelta;
        FrameCount++;
    }

    /// <summary>A frame while the application is paused: real time passes, game time does not.</summary>
    internal void BeginPausedFrame(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxFrameTime);
        frameDelta = 0;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
