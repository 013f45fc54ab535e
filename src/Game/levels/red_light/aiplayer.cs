/*
 * Each frame Update reads two shared flags: GmRun on the runner says the game is on, animcor on
 * the doll says it is watching. Between watches the rival moves by writing its Transform; during a
 * watch the stayordie routine rolls its fate and plays out any shot. The die and win flags both
 * end the running, and time-up enters the same routine with die already set.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.RedLight;

/// <summary>
/// A rival runner: runs straight for the finish while the doll sings, freezes when it watches, and is
/// shot one time in three at every watch, and for sure when time runs out short of the finish.
/// </summary>
public sealed class aiplayer : Behaviour
{
    private static readonly string[] IdleStates = { "idle1", "idle2", "idle3", "idle4", "idle5" };

    private PlayerController? pc;
    private enemCtr? ec;
    public float speed;
    public bool firsttime;
    /// <summary>
    /// Playback rate of the run animation, picked once per rival on its first running frame.
    /// </summary>
    private float a;
    private bool die;
    /// <summary>
    /// Set by stayordie and cleared by the next running frame, so each watch gets a single roll.
    /// </summary>
    private bool onetime;
    private bool win;
    public bool femal;

    private Animator? animator;
    private Outline? outline;
    private BoxCollider? box;
    private Rigidbody? body;
    private UiManager? hud;

    /// <summary>Picked to be shot (at a watch or at time-up).</summary>
    public bool IsCaught => die;

    /// <summary>Reached the finish: never shot.</summary>
    public bool HasFinished => win;

    protected override void Awake()
    {
        animator = GameObject.GetComponent<Animator>();
        outline = GameObject.GetComponent<Outline>();
        box = GameObject.GetComponent<BoxCollider>();
        body = GameObject.GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        speed = Random.Range(2.8f, 3.4f);
        ec = FindObjectOfType<enemCtr>();
        pc = FindObjectOfType<PlayerController>();
        hud = FindObjectOfType<UiManager>();
        animator?.Play(IdleStates[Random.Range(0, 5)]);
    }

    protected override void Update()
    {
        if (pc is { GmRun: true } && !die && !win)
        {
            if (ec is { animcor: true })
            {
                // Rerolled on every watching frame; the last value drawn is the pace for the next
                // song.
                speed = Random.Range(3f, 4f);
                if (!onetime) StartRoutine(stayordie());
            }
            else
            {
                onetime = false;
                if (firsttime)
                {
                    animator?.Play("run");
                }
                else
                {
                    firsttime = true;
                    a = Random.Range(1f, 1.3f);
                    animator?.Play("run", 0, Random.Range(0f, 20f));
                }
                Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
                body?.WakeUp();
                // Restored on each running frame, because a survived watch leaves the animator
                // stopped at speed 0.
                if (animator is not null) animator.Speed = a;
            }
        }
        if (hud.IsAlive() && hud.t <= 0f && !win && !die)
        {
            // Set before the routine starts, so its one-in-three roll cannot spare this rival and
            // the next frame does not start it again.
            die = true;
            StartRoutine(stayordie());
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag != PlayerController.FinishTag) return;
        win = true;
        Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        animator?.Play("idle2");
    }

    private IEnumerator stayordie()
    {
        onetime = true;
        // Draws 1, 2 or 3; only a 2 marks the rival, whose animation keeps moving while the spared
        // ones freeze at once.
        if (Random.Range(1, 4) == 2)
        {
            die = true;
            if (outline is not null) outline.Enabled = true;
            if (animator is not null) animator.Speed = 1f;
        }
        else if (animator is not null)
        {
            animator.Speed = 0f;
        }
        yield return Wait(Random.Range(0.5f, 0.7f));

        if (animator is not null) animator.Speed = 0f;
        // The two waits put the shot 1.3 to 2.2 s into the watch, well inside the doll's 4.5 s
        // before it starts turning back.
        yield return Wait(Random.Range(0.8f, 1.5f));

        if (!die) yield break;
        // As a trigger the body no longer blocks the others.
        if (box is not null) box.IsTrigger = true;
        SoundManager.instance?.Play(PlayerController.FireSounds[Random.Range(0, 2)]);
        yield return Wait(0.1f);

        SoundManager.instance?.Play(femal ? "hit1" : "hit2");
        EffectsKit.Bleed(Engine, hud?.bloodeefect, Transform);
        if (outline is not null) outline.Enabled = false;
        if (animator is not null)
        {
            animator.Play(PlayerController.DeathStates[Random.Range(0, 4)]);
            animator.Speed = 1f;
        }
        // The delay leaves time for the death animation before the object goes.
        Engine.Destroy(GameObject, 7f);
    }
}
