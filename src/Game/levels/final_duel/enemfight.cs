using System.Collections;
using Platform;
using Platform.Animation;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.FinalDuel;

/// <summary>
/// The champion at the end of the lane: waits until the player's fighter arrives, then kicks it
/// every 0.6 s until one of the two falls. The player's fighter decides both outcomes.
/// </summary>
public sealed class enemfight : Behaviour
{
    public const float MinDamage = 0.025f;
    public const float MaxDamage = 0.1f;

    public GameObject? mnplayer;
    public bool kick;
    public bool fight;
    public bool die;
    public bool win;

    internal Animator? Animator { get; private set; }

    protected override void Awake() => Animator = GameObject.GetComponent<Animator>();

    protected override void Start()
    {
        mnplayer = FindObjectOfType<endplayerctr>()?.GameObject;
        if (mnplayer is not null) playerGauge = HealthGauge.Find(mnplayer, HealthGauge.DuelPlayerPath);
    }

    protected override void Update()
    {
        if (fight)
        {
            // A series started while one runs would end at once: only start one when none runs.
            if (!kick && !die && !win) StartRoutine(keppkicking());
        }
        else if (die)
        {
            kick = true;
            Animator?.Play("die1");
        }
    }

    /// <summary>Starts a kick series (nothing in the level calls it; the fight starts one every frame).</summary>
    public void kicking() => StartRoutine(keppkicking());

    private IEnumerator keppkicking()
    {
        while (!kick && !die && !win)
        {
            kick = true;
            KickSeries.Kick(Random, Animator, playerGauge, Random.Range(MinDamage, MaxDamage));
            SoundManager.instance?.PlayVaried(Content.GameSounds.Whoosh, 0.7f);
            SoundManager.instance?.PlayVaried(Content.GameSounds.Thud, 0.8f, delay: KickSeries.ImpactDelay);
            yield return KickSeries.Pause;
            kick = false;
        }
    }

    private UiImage? playerGauge;
}
