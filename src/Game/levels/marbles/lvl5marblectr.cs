using System.Collections;
using System.Numerics;
using Platform;
using Platform.Physics;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.Marbles;

/// <summary>
/// One marble: waits at the spawn point until thrown, is braked and retired once it has landed,
/// and wins the level when it drops into the hole.
/// </summary>
public sealed class lvl5marblectr : Behaviour
{
    public const string MarbleTag = "marble";
    public const string GroundTag = "ground";
    public const string FinishTag = "Finish";
    public const float BrakeDelay = 2f;
    public const float BrakeDrag = 50f;
    public const float WinPanelDelay = 5f;

    /// <summary>Forward speed (units a second) below which a marble counts as stopped: the solver leaves a braked marble creeping by a hair.</summary>
    public const float RestSpeed = 0.05f;

    private Rigidbody? rig;
    private bool stop;
    private bool onetime;
    private bool timerone;
    private bool finish;

    private lvl5marbleinstant? supply;

    /// <summary>The marble has touched the ground since its throw.</summary>
    public bool Landed => stop;

    /// <summary>The marble is out of play: braked and re-tagged.</summary>
    public bool Retired => onetime;

    /// <summary>The marble has dropped into the hole.</summary>
    public bool InHole => finish;

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        rig = GameObject.GetComponent<Rigidbody>();
    }

    /// <summary>Speed (units a second) at which a rolling marble's rumble is at its loudest.</summary>
    public const float RollFullSpeed = 6f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Thrown) ImpactSound(collision);
        // A marble still waiting at the spawn point has not landed, whatever it rests against.
        if (collision.Tag != GroundTag || timerone || !Thrown) return;
        timerone = true;
        stop = true;
        StartRoutine(stopmarble());
        // The fifth marble's loss waits until it has come to rest or left the board: it may still roll in.
    }

    private IEnumerator stopmarble()
    {
        yield return Wait(BrakeDelay);
        if (rig is not null)
        {
            rig.Velocity = Vector3.Zero;
            rig.Drag = BrakeDrag;
            rig.Velocity = Vector3.Zero;
            // A stop is a stop: left spinning, the marble would roll on by a hair and never rest.
            rig.AngularVelocity = Vector3.Zero;
        }
        Log.Write("entre 000000000000000");
    }

    // Another marble (in play or retired) clacks; the first touch of the ground is a soft thud.
    private void ImpactSound(Collision collision)
    {
        if (collision.GameObject.GetComponent<lvl5marblectr>() is not null) SoundManager.instance?.PlayVaried(GameSounds.Clack);
        else if (collision.Tag == GroundTag && !timerone) SoundManager.instance?.PlayVaried(GameSounds.Thud, 0.4f);
    }

    /// <summary>The board a marble plays on, in world x and z; a thrown marble beyond it, or below <see cref="board_floor"/>, has left it.</summary>
    public float board_half_width = float.PositiveInfinity;
    public float board_near = float.NegativeInfinity;
    public float board_far = float.PositiveInfinity;
    public float board_floor = float.NegativeInfinity;

    protected override void Update()
    {
        // A marble rolling on the ground rumbles with its speed.
        if (stop && !finish && rig is not null && rig.Velocity.Length() is > RestSpeed and var speed)
            SoundManager.instance?.Hold(GameSounds.Roll, Math.Min(1f, speed / RollFullSpeed));
        if (onetime || rig is null) return;
        bool off = Thrown && !finish && OffBoard(Transform.Position);
        if (!off && (!stop || rig.Velocity.Z > RestSpeed)) return;
        onetime = true;
        GameObject.Tag = GameObject.Untagged;
        if (Supply is not { } s || finish) return;
        if (s.i <= lvl5marbleinstant.MarbleCount - 1)
        {
            s.insmarble = false;
            if (FindObjectOfType<barpwr>() is { } bar) bar.stop = false;
        }
        else if (!s.win && !s.lose)
        {
            s.lose = true;
            LevelEnding.Lose(this, MarblesScene.NoMarbleReason);
        }
    }

    private bool OffBoard(Vector3 p) =>
        MathF.Abs(p.X) > board_half_width || p.Z < board_near || p.Z > board_far || p.Y < board_floor;

    protected override void OnTriggerEnter(Collision other)
    {
        if (other.Tag != FinishTag) return;
        // The first outcome holds: a marble that drops in after the loss, a marble already out of
        // play, or a second entry into the hole changes nothing.
        var s = Supply;
        if (finish || onetime || (s is not null && (s.win || s.lose))) return;
        finish = true;
        SoundManager.instance?.PlayOneShot(GameSounds.Drop);
        SoundManager.instance?.Outcome(won: true);
        if (FindObjectOfType<lvl5cammove>() is { } cam) cam.followmbl = true;
        if (s is not null)
        {
            s.win = true;
            LevelEnding.Win(this, UiManager.SecondsText(s.i) + (s.i == 1 ? " marble" : " marbles") + " thrown to get one in.");
        }
        StartRoutine(winplayer());
    }

    private IEnumerator winplayer()
    {
        var hud = UiManager.instance;
        hud?.wineffet?.SetActive(true);
        if (hud is not null) hud.startcount = false;
        yield return Wait(WinPanelDelay);

        SoundManager.instance?.Play("win");
        UiManager.instance?.winpanel?.SetActive(true);
    }

    private bool Thrown => rig is { IsKinematic: false };

    private lvl5marbleinstant? Supply => supply.IsAlive() ? supply : supply = FindObjectOfType<lvl5marbleinstant>();
}
