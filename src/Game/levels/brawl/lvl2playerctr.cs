using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Brawl;

/// <summary>
/// The player's fighter in the brawl: runs with the joystick inside the arena, kicks the rival it
/// last touched when the kick button is pressed, dies when its gauge empties and wins when the
/// countdown runs out with it still standing.
/// </summary>
public sealed class lvl2playerctr : Behaviour
{
    public const float KickReach = 1.5f;
    public const float KickDamage = 0.1f;
    public const float LosePanelDelay = 7f;
    public const float WinPanelDelay = 5f;
    /// <summary>Seconds a kick takes to play: a press during a series kicks again this soon after the last kick.</summary>
    public const float KickRecovery = 0.3f;

    internal static readonly string[] DeathStates = { "die1", "die2", "die3", "die4" };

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
    public bool chwya;
    public bool win;
    public bool stay;
    public bool kick;
    private GameObject? enemplayer;
    public UiImage? img;
    public GameObject? looseobj;

    private lvl2playerAi? enemAi;
    private Routine? series;
    private Animator? animator;
    private UiManager? hudCache;

    /// <summary>The joystick was off centre in the last frame of play.</summary>
    public bool IsMoving => move;

    /// <summary>The rival a kick would go to (the last living one that touched the player).</summary>
    public GameObject? Enemy => enemplayer;

    protected override void Awake()
    {
        animator = GameObject.GetComponent<Animator>();
        thisRigidbody ??= GameObject.GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        canMove = true;
        img = HealthGauge.Find(GameObject, HealthGauge.BrawlPath);
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        if (GmRun && !die && !win)
        {
            float h = joystick?.Horizontal ?? 0f;
            float v = joystick?.Vertical ?? 0f;
            if (h != 0f || v != 0f)
            {
                stay = false;
                move = true;
                animator?.Play("run");
                float dt = Time.DeltaTime;
                Transform.Forward = new Vector3(h * dt, 0f, v * dt);
                if (animator is not null) animator.Speed = 1f;
            }
            else
            {
                if (move) animator?.Play("idle1");
                move = false;
            }
            if (enemplayer.IsAlive())
                kick = Vector3.Distance(Transform.Position, enemplayer.Transform.Position) <= KickReach;
            if (img is not null && img.FillAmount <= 0f && !die)
            {
                die = true;
                LevelEnding.Lose(this, BrawlScene.KnockedOutReason);
                // A fallen fighter is no longer steered by the stick, nor left sliding.
                chwya = true;
                if (thisRigidbody is not null) thisRigidbody.Velocity = Vector3.Zero;
                StartRoutine(dieplayer());
            }
        }
        if (Hud is { } hud && hud.t <= 0f && !die && !win)
        {
            win = true;
            // The physics step lets go of the body now: it must not glide off with its last run.
            if (thisRigidbody is not null) thisRigidbody.Velocity = Vector3.Zero;
            StartRoutine(winplayer());
        }
    }

    protected override void FixedUpdate()
    {
        if (!((GmRun && !die && !win) || (die && !chwya))) return;
        StickMove.Clamp(Transform, maxX, maxZ);
        if (!canMove || thisRigidbody is null) return;
        if (move) Move();
        else thisRigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>Velocity straight from the joystick, scaled by the step's duration.</summary>
    public void Move()
    {
        if (thisRigidbody is not null) thisRigidbody.Velocity = StickMove.Velocity(joystick, moveSpeed, Time.DeltaTime);
    }

    /// <summary>The kick button; before the fight starts (the start card) it does nothing.</summary>
    public void kicking()
    {
        if (!GmRun || die || win) return;
        stay = true;
        // One series at a time: a press while it runs kicks as soon as the last kick has played,
        // instead of waiting out the rest of the series' pause.
        if (series is { IsDone: false })
        {
            pressedAgain = true;
            return;
        }
        series = StartRoutine(keppkicking());
    }

    private IEnumerator keppkicking()
    {
        do
        {
            KickSeries.Play(Random, animator);
            SoundManager.instance?.PlayVaried(GameSounds.Whoosh);
            if (kick && enemplayer.IsAlive())
            {
                SoundManager.instance?.PlayVaried(GameSounds.Thud, delay: KickSeries.ImpactDelay);
                var target = enemplayer.Transform.Position;
                Transform.LookAt(new Vector3(target.X, Transform.Position.Y, target.Z));
                HealthGauge.Lower(enemAi?.img, KickDamage);
            }
            pressedAgain = false;
            double kickedAt = Time.GameTimeExact;
            while (Time.GameTimeExact - kickedAt < KickSeries.Interval - Epsilon
                   && !(pressedAgain && Time.GameTimeExact - kickedAt >= KickRecovery - Epsilon))
                yield return null;
        } while (stay && !win && !die);
    }

    private const double Epsilon = 1e-4;
    private bool pressedAgain;

    protected override void OnCollisionEnter(Collision collision) => Touched(collision);

    protected override void OnCollisionStay(Collision collision) => Touched(collision);

    private void Touched(Collision collision)
    {
        if (collision.Tag != CharacterKit.PlayerTag) return;
        var other = collision.GameObject;
        if (ReferenceEquals(other, enemplayer)) return;
        var ai = other.GetComponent<lvl2playerAi>();
        if (ai is null || ai.die) return;
        enemplayer = other;
        enemAi = ai;
    }

    private IEnumerator dieplayer()
    {
        win = true;
        EffectsKit.Bleed(Engine, Hud?.bloodeefect, Transform);
        SoundManager.instance?.PlayVaried(GameSounds.Cry);
        SoundManager.instance?.Outcome(won: false);
        if (animator is not null)
        {
            animator.Play(DeathStates[Random.Range(1, 5) - 1]);
            animator.Speed = 1f;
        }
        yield return Wait(LosePanelDelay);

        SoundManager.instance?.stop("start");
        SoundManager.instance?.stop("click");
        if (FindObjectOfType<lvl2playerctr>() is { } pc) pc.GmRun = false;
        var hud = Hud;
        hud?.gameplaypanel?.SetActive(false);
        if (UiManager.instance is { } ui) ui.startcount = false;
        SoundManager.instance?.Play("lose");
        looseobj?.SetActive(true);
        hud?.losepanel?.SetActive(true);
    }

    private IEnumerator winplayer()
    {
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
        LevelEnding.Win(this, "The clock ran out with " + LevelEnding.Percent(img?.FillAmount ?? 0f) + " health left.");
        yield return Wait(WinPanelDelay);

        Hud?.winpanel?.SetActive(true);
    }

    private UiManager? Hud => hudCache.IsAlive() ? hudCache : hudCache = FindObjectOfType<UiManager>();
}
