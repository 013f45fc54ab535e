using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Navigation;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Brawl;

/// <summary>
/// A rival in the brawl: while the fight runs it picks the nearest other fighter, walks to it over
/// the arena's grid and kicks it every 0.6 s once close; it falls when its own gauge empties and is
/// gone a second later.
/// </summary>
public sealed class lvl2playerAi : Behaviour
{
    public const string FighterTag = CharacterKit.PlayerTag;
    public const float KickStartDistance = 1f;
    /// <summary>A kick lands only on a target this close, whatever the path says.</summary>
    public const float KickReach = 1.5f;

    /// <summary>Rivals' kicks among themselves sound quieter than those that reach the player.</summary>
    public const float RivalKickVolume = 0.35f;

    /// <summary>Rivals' kicks among themselves sound at most once in this many seconds.</summary>
    public const float CrowdSoundGap = 0.35f;
    public const float RemoveDelay = 1f;
    public const float NoTargetDistance = 1000f;
    public static readonly Vector2 DamageToRival = new(0.01f, 0.03f);
    public static readonly Vector2 DamageToPlayer = new(0.005f, 0.025f);

    private static readonly string[] IdleStates = { "idle1", "idle2", "idle3", "idle4", "idle5" };

    private lvl2playerctr? pc;
    public Vector3 offset;
    public float speed;
    private NavAgent? ag;
    private bool stay;
    public UiImage? img;
    public bool die;
    public GameObject[] allplayer = Array.Empty<GameObject>();
    public GameObject? mainplayer;
    private float dist;
    private bool findit;
    private bool checkdie;

    private Animator? animator;
    private Routine? series;
    private readonly List<GameObject> found = new(16);
    private UiManager? hud;
    // The target's behaviours, looked up when the target changes.
    private GameObject? targetSeen;
    private lvl2playerAi? targetAi;
    private lvl2playerctr? targetPlayer;

    /// <summary>A kick series is running.</summary>
    public bool IsKicking => stay;

    protected override void Awake() => animator = GameObject.GetComponent<Animator>();

    protected override void Start()
    {
        animator?.Play(IdleStates[Random.Range(1, 6) - 1]);
        pc = FindObjectOfType<lvl2playerctr>();
        ag = GameObject.GetComponent<NavAgent>();
        img = HealthGauge.Find(GameObject, HealthGauge.BrawlPath);
        RefreshFighters();
        hud = FindObjectOfType<UiManager>();
    }

    private bool Countdown => !hud.IsAlive() || hud.t >= 0f;

    protected override void Update()
    {
        if (pc is not { GmRun: true } || die || !Countdown) return;
        if (mainplayer.IsAlive())
        {
            Track(mainplayer);
            checkdie = targetAi is not null ? targetAi.die : targetPlayer is not null && targetPlayer.die;
            ag?.SetDestination(mainplayer.Transform.Position);
            if (checkdie)
            {
                findit = false;
                findplayer();
            }
            else if (ag is not null && ag.RemainingDistance > KickStartDistance)
            {
                stay = false;
                animator?.Play("run");
                if (animator is not null) animator.Speed = 1f;
            }
            else
            {
                if (!stay)
                {
                    stay = true;
                    // A series still waiting out its pause goes on: one at a time keeps kicks 0.6 s apart.
                    if (series is not { IsDone: false }) series = StartRoutine(keppkicking());
                }
                LookAtFlat(mainplayer.Transform.Position);
            }
        }
        else
        {
            findit = false;
            findplayer();
        }
        if (img is not null && img.FillAmount <= 0f)
        {
            die = true;
            animator?.Play("die1");
            SoundManager.instance?.PlayVaried(GameSounds.Cry, 0.6f, 0.2f);
            // A fallen rival stays where it fell.
            if (ag is not null) ag.IsStopped = true;
            Engine.Destroy(GameObject, RemoveDelay);
        }
    }

    /// <summary>Takes the nearest other fighter as the target (once per request).</summary>
    public void findplayer()
    {
        if (findit) return;
        findit = true;
        RefreshFighters();
        dist = NoTargetDistance;
        var here = Transform.Position;
        string own = GameObject.Name;
        for (int i = 0; i < allplayer.Length; i++)
        {
            var o = allplayer[i];
            float d = Vector3.Distance(here, o.Transform.Position);
            if (d < dist && o.Name != own)
            {
                dist = d;
                mainplayer = o;
            }
        }
    }

    // Also ends once the fight is over for the player, won or lost: the crowd stands still behind the panels.
    private IEnumerator keppkicking()
    {
        do
        {
            KickSeries.Play(Random, animator);
            SoundManager.instance?.PlayThinned(GameSounds.Whoosh, RivalKickVolume, CrowdSoundGap);
            if (mainplayer.IsAlive() && Vector3.Distance(Transform.Position, mainplayer.Transform.Position) <= KickReach)
            {
                Track(mainplayer);
                if (targetPlayer is not null) SoundManager.instance?.PlayVaried(GameSounds.Thud, delay: KickSeries.ImpactDelay);
                else SoundManager.instance?.PlayThinned(GameSounds.Thud, RivalKickVolume, CrowdSoundGap, KickSeries.ImpactDelay);
                var range = targetPlayer is null ? DamageToRival : DamageToPlayer;
                var gauge = targetPlayer is not null ? targetPlayer.img : targetAi?.img;
                HealthGauge.Lower(gauge, Random.Range(range.X, range.Y));
            }
            yield return KickSeries.Pause;
        } while (stay && !die && !checkdie && Countdown && pc is { GmRun: true });
    }

    // The tag search in its order, into the same array while the number of fighters stays the same.
    private void RefreshFighters()
    {
        found.Clear();
        Engine.FindGameObjectsWithTag(FighterTag, found);
        if (allplayer.Length != found.Count) allplayer = new GameObject[found.Count];
        found.CopyTo(allplayer);
    }

    private void Track(GameObject target)
    {
        if (ReferenceEquals(target, targetSeen)) return;
        targetSeen = target;
        targetAi = target.GetComponent<lvl2playerAi>();
        targetPlayer = target.GetComponent<lvl2playerctr>();
    }

    private void LookAtFlat(Vector3 target) => Transform.LookAt(new Vector3(target.X, Transform.Position.Y, target.Z));
}
