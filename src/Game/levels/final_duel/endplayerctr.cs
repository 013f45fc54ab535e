using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.FinalDuel;

/// <summary>
/// The player's fighter in the final duel: the first touch sets it running down the lane, a
/// sideways drag steers it onto the food that fills its power bar, and at the finish it runs to
/// the champion and the two kick each other until one gauge is empty.
/// </summary>
public sealed class endplayerctr : Behaviour
{
    public const string FoodTag = "food";
    public const string FinishTag = "win";
    public const float MinX = -4.5f;
    public const float MaxX = 3f;
    public const float FoodPower = 0.05f;
    public const float ApproachSpeed = 7f;
    public const float StopDistance = 1.2f;
    public const float KickDamage = 0.085f;
    public const float EndPanelDelay = 7f;
    public const float RunAnimationSpeed = 1.2f;
    public const float PressRayLength = 100f;

    public GameObject? looseobj;
    public float speed;
    public float speedForward;

    /// <summary>Units a second the move keys (or the d-pad) steer sideways.</summary>
    public float keySteerSpeed;
    private bool keyPressed;
    public bool gamerun;
    public bool winlevel;
    public bool stopfolow;
    private Vector3 direction = Vector3.UnitZ;
    private Vector3 pressPos;
    private Vector3 presspos;
    private Vector3 actualpos;
    public UiImage? powerbar;
    public GameObject? boss;
    public GameObject? campos;
    public GameObject? look;
    private bool die;
    private bool kick;
    private bool win;
    public GameObject? fightpanel;

    private Animator? animator;
    private bool heldLastStep;

    /// <summary>The fight is over: the player lost it, or won it.</summary>
    public bool Lost => die;
    public bool Won => win;

    protected override void Awake() => animator = GameObject.GetComponent<Animator>();

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        _ = direction;
        playerGauge = HealthGauge.Find(GameObject, HealthGauge.DuelPlayerPath);
        if (boss is not null)
        {
            enemy = boss.GetComponent<enemfight>();
            bossGauge = HealthGauge.Find(boss, HealthGauge.DuelBossPath);
        }
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        // The action key does what a tap does; held for the next physics step, which this frame may not have.
        if (Input.Pressed(InputAction.Action)) keyPressed = true;
    }

    /// <summary>Seconds between two footsteps of the run; a gauge below <see cref="LowGauge"/> sounds its warning once.</summary>
    public const float StepSeconds = 0.3f;
    public const float LowGauge = 0.25f;

    private float stepClock;
    private bool playerWarned, bossWarned;

    // Footsteps while running, and the warning of a gauge running low in the fight.
    private void StepSounds(float dt)
    {
        bool running = gamerun && !stopfolow && !die && !win;
        if (running && (stepClock += dt) >= StepSeconds)
        {
            stepClock = 0f;
            SoundManager.instance?.PlayVaried(Content.GameSounds.Step, 0.7f);
        }
        if (!stopfolow || die || win) return;
        if (!playerWarned && playerGauge is { FillAmount: > 0f and < LowGauge }) Warn(ref playerWarned);
        if (!bossWarned && bossGauge is { FillAmount: > 0f and < LowGauge }) Warn(ref bossWarned);
    }

    private static void Warn(ref bool warned)
    {
        warned = true;
        SoundManager.instance?.PlayOneShot(Content.GameSounds.Warn);
    }

    protected override void FixedUpdate()
    {
        // A press reaches the next physics step, even from a frame that has none.
        bool pressed = Input.StepPointerPressed;
        bool held = Input.PointerHeld;
        if (pressed) RememberPressPoint();
        if (keyPressed && !gamerun) pressed = true;
        keyPressed = false;
        float dt = Time.DeltaTime;

        if (pressed && !gamerun)
        {
            gamerun = true;
            Play("run", RunAnimationSpeed);
            SoundManager.instance?.PlayMusic(Content.GameMusic.FinalDuel);
            UiManager.instance?.startpanel?.SetActive(false);
        }

        if (gamerun && !winlevel)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, p.Z + speedForward * dt);
        }

        if (held && Transform.ChildCount > 0 && !winlevel)
        {
            // A new drag (a press, or the first held step after a release) measures from where it began.
            if (pressed || !heldLastStep) presspos = PointerOnCanvas();
            actualpos = PointerOnCanvas();
            var p = Transform.Position;
            float x = Math.Clamp((actualpos.X - presspos.X) * dt * speed + p.X, MinX, MaxX);
            float k = Math.Clamp(speed * dt, 0f, 1f);
            Transform.Position = Vector3.Lerp(p, new Vector3(x, p.Y, p.Z), k);
            presspos = actualpos;
        }
        heldLastStep = held;
        float steer = (Input.Held(InputAction.MoveRight) ? 1f : 0f) - (Input.Held(InputAction.MoveLeft) ? 1f : 0f);
        if (steer != 0f && gamerun && Transform.ChildCount > 0 && !winlevel)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(Math.Clamp(p.X + steer * keySteerSpeed * dt, MinX, MaxX), p.Y, p.Z);
        }
        StepSounds(dt);

        if (winlevel && boss is not null) ApproachAndFight(dt);

        if (enemy is not null && winlevel)
        {
            // The first outcome in a step holds: a win and a loss never both run.
            if (bossGauge is { FillAmount: <= 0f } && !enemy.die && !die && !win)
            {
                enemy.die = true;
                enemy.fight = false;
                enemy.Animator?.Play("die1");
                kick = true;
                win = true;
                SoundManager.instance?.Outcome(won: true);
                StartRoutine(winplayer());
            }
            if (playerGauge is { FillAmount: <= 0f } && !die && !win)
            {
                enemy.win = true;
                enemy.fight = false;
                if (enemy.Animator is { } a)
                {
                    a.Play("win");
                    a.Speed = 1f;
                }
                die = true;
                kick = true;
                LevelEnding.Lose(this, FinalDuelScene.KnockedOutReason);
                SoundManager.instance?.Outcome(won: false);
                StartRoutine(dieplayer());
            }
        }
    }

    private void ApproachAndFight(float dt)
    {
        var target = boss!.Transform.Position;
        var p = Transform.Position;
        if (Vector3.Distance(p, target) >= StopDistance)
        {
            animator?.Play("run");
            Transform.LookAt(target);
            Transform.Position = Motion.MoveTowards(p, target, ApproachSpeed * dt);
            return;
        }
        if (!stopfolow)
        {
            fightpanel?.SetActive(true);
            animator?.Play("idle1");
            if (enemy is not null) enemy.fight = true;
        }
        stopfolow = true;
        Transform.LookAt(target);
        if (Engine.MainCamera is { } cam)
        {
            if (campos is not null)
                cam.Transform.Position = Motion.MoveTowards(cam.Transform.Position, campos.Transform.Position, ApproachSpeed * dt);
            if (look is not null) cam.Transform.LookAt(look.Transform.Position);
        }
    }

    protected override void OnCollisionEnter(Platform.Physics.Collision collision)
    {
        if (collision.Tag != FoodTag) return;
        Engine.Destroy(collision.GameObject);
        if (powerbar is not null) powerbar.FillAmount += FoodPower;
        SoundManager.instance?.PlayVaried(Content.GameSounds.Chomp);
        // The power's rise climbs with the bar.
        SoundManager.instance?.PlayOneShot(Content.GameSounds.Power, 1f, 1f + (powerbar?.FillAmount ?? 0f) * 0.8f);
    }

    protected override void OnTriggerEnter(Platform.Physics.Collision other)
    {
        if (other.Tag == FinishTag) winlevel = true;
    }

    /// <summary>The kick button of the fight: starts the kick series.</summary>
    public void kicking() => StartRoutine(keppkicking());

    private IEnumerator keppkicking()
    {
        while (!kick && !die && !win)
        {
            kick = true;
            KickSeries.Kick(Random, animator, bossGauge, KickDamage);
            SoundManager.instance?.PlayVaried(Content.GameSounds.Whoosh);
            SoundManager.instance?.PlayVaried(Content.GameSounds.Thud, delay: KickSeries.ImpactDelay);
            yield return KickSeries.Pause;
            kick = false;
        }
    }

    private IEnumerator winplayer()
    {
        UiManager.instance?.wineffet?.SetActive(true);
        // The fight is over: its title and KICK make way for the win moment.
        fightpanel?.SetActive(false);
        LevelEnding.Win(this, "Won with " + LevelEnding.Percent(playerGauge?.FillAmount ?? 0f) + " health left.");
        Play("win", 1f);
        yield return Wait(EndPanelDelay);
        SoundManager.instance?.Play("win");
        UiManager.instance?.winpanel?.SetActive(true);
    }

    private IEnumerator dieplayer()
    {
        Play("die1", 1f);
        yield return Wait(EndPanelDelay);
        SoundManager.instance?.Play("lose");
        var hud = UiManager.instance;
        hud?.gameplaypanel?.SetActive(false);
        looseobj?.SetActive(true);
        hud?.losepanel?.SetActive(true);
    }

    private void Play(string state, float animatorSpeed)
    {
        if (animator is null) return;
        animator.Play(state);
        animator.Speed = animatorSpeed;
    }

    // Where the press meets the world, within reach of the camera.
    private void RememberPressPoint()
    {
        if (Engine.PickAt(Input.PointerPosition, out var hit, maxDistance: PressRayLength)) pressPos = hit.Point;
        _ = pressPos;
    }

    // The pointer in the HUD's reference-canvas units, so a drag steers the same whatever the window size.
    private Vector3 PointerOnCanvas()
    {
        Canvas.FitOnScreen(Engine.Screen, Canvas.DefaultReferenceSize, out float s);
        var p = Input.PointerPosition;
        return new Vector3(p.X / s, p.Y / s, 0f);
    }

    // The champion and the two gauges, found once before the first frame.
    private enemfight? enemy;
    private UiImage? playerGauge, bossGauge;
}
