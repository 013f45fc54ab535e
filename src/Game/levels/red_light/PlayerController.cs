/*
 * Turns the joystick into the runner's movement and carries the level through to its loss or win.
 * Update reads the stick and leaves the result in move, which FixedUpdate hands to StickMove.Step.
 * The flags GmRun, die, chwya and win gate both loops, so steering works during the run and, after
 * a loss, only until the shot sets chwya. A loss starts dieplayer and touching the finish starts
 * winplayer, each a timed routine that ends by opening a panel. After a win, Rateclose or Submit
 * swaps the rating prompt for the win panel.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Platform.UI;
using Trelk.Services;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.RedLight;

/// <summary>
/// The player's runner on the red-light field: runs while the joystick is deflected, stops dead when
/// it is released, is shot when it moves while the doll watches or when time runs out, and wins at
/// the finish. It also hosts the rating prompt that follows the win.
/// </summary>
public sealed class PlayerController : Behaviour, IRatingHost
{
    public const string FinishTag = "win";
    public const float ShotDelay = 0.5f;
    public const float LosePanelDelay = 5f;
    public const float RatePromptDelay = 7f;

    /// <summary>
    /// dieplayer draws from these two arrays with the literal bounds 2 and 4, upper end excluded,
    /// so a name added here is not picked until the bound there grows too.
    /// </summary>
    internal static readonly string[] FireSounds = { "fire1", "fire2" };
    internal static readonly string[] DeathStates = { "die1", "die2", "die3", "die4" };

    private static readonly EngineLocal<PlayerController?> instanceOfEngine = new();

    public static PlayerController? Instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }
    private static readonly EngineLocal<bool> canMoveOfEngine = new();
    public static bool canMove { get => canMoveOfEngine.Value; set => canMoveOfEngine.Value = value; }

    public Rigidbody? thisRigidbody;
    public Joystick? joystick;
    public float moveSpeed;
    public float RotSpeed;
    public float maxX;
    public float maxZ;
    private bool move;
    public bool GmRun;
    public bool die;
    /// <summary>
    /// Set by the shot, ShotDelay after die. Between the two the doomed runner still answers the
    /// stick.
    /// </summary>
    public bool chwya;
    public bool win;
    public GameObject? looseObj;

    // Rating prompt.
    public GameObject? ratepop;
    public GameObject? feedback;
    public GameObject?[] starts = new GameObject?[6];
    public int ratedStar;

    private Animator? animator;
    private Outline? outline;
    private BoxCollider? box;

    /// <summary>The joystick is deflected this frame (the runner runs).</summary>
    public bool IsMoving => move;

    protected override void Awake()
    {
        animator = GameObject.GetComponent<Animator>();
        outline = GameObject.GetComponent<Outline>();
        box = GameObject.GetComponent<BoxCollider>();
        // A body assigned before Awake is kept; the lookup only fills a gap.
        thisRigidbody ??= GameObject.GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        Instance = this;
        Time.TimeScale = 1f;
        Time.TargetFrameRate = 60;
        // canMove is static, not part of this runner, so it is set anew here rather than left at
        // whatever was last written.
        canMove = true;
    }

    private void HandleJoystick()
    {
        float h = joystick?.Horizontal ?? 0f;
        float v = joystick?.Vertical ?? 0f;
        if (h != 0f || v != 0f)
        {
            move = true;
            animator?.Play("run");
            float dt = Time.DeltaTime;
            Transform.Forward = new Vector3(h * dt, 0f, v * dt);
            if (animator is not null) animator.Speed = 1f;
        }
        else
        {
            move = false;
            // Speed 0 freezes the run clip in mid-stride. Code that plays another clip must set
            // the speed back to 1, as both ending routines do.
            if (animator is not null) animator.Speed = 0f;
        }
    }

    /// <summary>Seconds between two footsteps while the runner runs.</summary>
    public const float StepSeconds = 0.3f;

    private float stepClock;

    private void StepSound()
    {
        if (!move) return;
        // Time adds up only while running and carries over a pause. The overshoot is dropped at
        // each step: with frames of 0.04 s the eighth brings 0.32 s, the step sounds and counting
        // restarts from 0, not 0.02.
        if ((stepClock += Time.DeltaTime) < StepSeconds) return;
        stepClock = 0f;
        SoundManager.instance?.PlayVaried(Content.GameSounds.Step, 0.8f);
    }

    /// <summary>
    /// Reads the stick itself, because move still holds the previous frame's value when Update
    /// checks the doll.
    /// </summary>
    private bool Deflected => joystick is { } j && (j.Horizontal != 0f || j.Vertical != 0f);

    protected override void Update()
    {
        if (GmRun && !die && !win)
        {
            // This test comes before HandleJoystick, so a deflected stick is caught in the very
            // frame it coincides with the doll's watch.
            if (Deflected && Doll is { animcor: true })
            {
                LevelEnding.Lose(this, RedLightScene.CaughtReason);
                if (outline is not null) outline.Enabled = true;
                die = true;
                StartRoutine(dieplayer());
            }
            HandleJoystick();
            StepSound();
        }
        // Keeps the runner responsive between the catch and the shot; without it the body would
        // stall before being hit.
        if (die && !chwya) HandleJoystick();
        var hud = Hud;
        // GmRun is not asked here, so running out of time loses even before the run begins. The
        // die test stops a catch earlier in this same frame from starting a second dieplayer.
        if (hud is not null && hud.t <= 0f && !win && !die)
        {
            LevelEnding.Lose(this, RedLightScene.TimeUpReason);
            die = true;
            StartRoutine(dieplayer());
        }
    }

    protected override void FixedUpdate()
    {
        // The same two phases in which Update reads the stick: the live run, and the moments
        // between loss and shot.
        if (!((GmRun && !die && !win) || (die && !chwya))) return;
        StickMove.Step(Transform, thisRigidbody, joystick, move, moveSpeed, maxX, maxZ, canMove, Time.DeltaTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A caught runner is shot whatever it touches next, and a win is taken once.
        if (die || win || collision.Tag != FinishTag) return;
        // Set before the routine starts, since win is what shuts out the doll, the clock and
        // further finish contacts.
        win = true;
        StartRoutine(winplayer());
    }

    /// <summary>
    /// Counted from the loss: the shot comes at 0.5 s, the hit and fall at 0.6 s and the lose panel
    /// at 5.6 s.
    /// </summary>
    private IEnumerator dieplayer()
    {
        yield return Wait(ShotDelay);
        // From here neither loop touches the runner, so HandleJoystick cannot overwrite the death
        // clip or its speed.
        chwya = true;
        if (box is not null) box.IsTrigger = true;
        SoundManager.instance?.Play(FireSounds[Random.Range(0, 2)]);
        yield return Wait(0.1f);

        SoundManager.instance?.Play("hit2");
        var hud = Hud;
        EffectsKit.Bleed(Engine, hud?.bloodeefect, Transform);
        if (outline is not null) outline.Enabled = false;
        // The body falls: its label would float over empty sand.
        GameObject.Find(CharacterKit.YouLabelName)?.SetActive(false);
        if (animator is not null)
        {
            animator.Play(DeathStates[Random.Range(0, 4)]);
            // A released stick has left the speed at 0, which would hold the death clip on its
            // first frame.
            animator.Speed = 1f;
        }
        SoundManager.instance?.Play("lose");
        SoundManager.instance?.stop("click");
        GmRun = false;
        if (UiManager.instance is { } ui) ui.startcount = false;
        yield return Wait(LosePanelDelay);

        SoundManager.instance?.stop("enem");
        looseObj?.SetActive(true);
        // Fetched again because the HUD found before the five-second wait may be gone by now.
        hud = Hud;
        hud?.gameplaypanel?.SetActive(false);
        hud?.losepanel?.SetActive(true);
    }

    private IEnumerator winplayer()
    {
        SoundManager.instance?.stop("enem");
        // Half a turn leaves the runner facing back down the field. It holds because win already
        // keeps HandleJoystick from setting Forward.
        Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        var hud = Hud;
        hud?.wineffet?.SetActive(true);
        if (animator is not null)
        {
            animator.Play("win");
            animator.Speed = 1f;
        }
        SoundManager.instance?.Outcome(won: true);
        SoundManager.instance?.Play("win");
        SoundManager.instance?.stop("click");
        GmRun = false;
        if (UiManager.instance is { } ui) ui.startcount = false;
        LevelEnding.Win(this, "Across with " + LevelEnding.SecondsLeft(hud?.t ?? 0f) + " s to spare.");
        yield return Wait(RatePromptDelay);

        ratepop?.SetActive(true);
    }

    // ---------------------------------------------------------------- rating prompt

    public void RateGame(int ratestar)
    {
        RatingPrompt.ShowStars(starts, ratestar);
        ratedStar = ratestar;
    }

    public void Rateclose()
    {
        ratepop?.SetActive(false);
        RatingPrompt.ShowStars(starts, 0);
        ratedStar = 0;
        FindObjectOfType<UiManager>()?.winpanel?.SetActive(true);
    }

    public void Submit()
    {
        // The return from the store page must not bring an app-open ad.
        Advertisements.interstitialad = true;
        // Must run before ratedStar is cleared below, as it needs the chosen count. Only a true
        // result starts the timed closing of the feedback panel.
        if (RatingPrompt.SubmitRating(Engine, ratedStar, ratepop, feedback)) StartRoutine(FeedbackClose());
        RatingPrompt.ShowStars(starts, 0);
        ratedStar = 0;
        FindObjectOfType<UiManager>()?.winpanel?.SetActive(true);
    }

    private IEnumerator FeedbackClose()
    {
        yield return Wait(RatingPrompt.FeedbackSeconds);
        feedback?.SetActive(false);
    }

    // The doll and the HUD of the scene, looked up once and again only if they went away.
    private enemCtr? doll;
    private UiManager? hudCache;

    /// <summary>
    /// The assignment inside the expression refills the cache. While no doll is found, each read
    /// searches the scene again.
    /// </summary>
    private enemCtr? Doll => doll.IsAlive() ? doll : doll = FindObjectOfType<enemCtr>();

    private UiManager? Hud => hudCache.IsAlive() ? hudCache : hudCache = FindObjectOfType<UiManager>();
}
