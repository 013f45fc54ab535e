using System.Numerics;
using Platform;
using Platform.Effects;
using Platform.Physics;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.Marbles;

/// <summary>
/// The aiming bar: its fill sweeps right and back while a marble waits, the marker rides on it,
/// and the throw button launches the waiting marble with a sideways push that depends on where
/// the marker stood.
/// </summary>
public sealed class barpwr : Behaviour
{
    public const float SweepSpeed = 0.35f;
    public const float MarkerTravel = 660f;
    public const float CentreLeft = 264f;
    public const float CentreRight = 396f;

    public static readonly Vector3 CentreForce = new(10f, 100f, 1000f);
    public const int SideMin = 100, SideMax = 150;       // whole numbers SideMin .. SideMax - 1
    public const float LiftForce = 100f;
    public const int LengthMin = 800, LengthMax = 1050;  // whole numbers LengthMin .. LengthMax - 1

    private UiImage? img;
    public float powertime = 1f;
    public float timeat;
    public bool starttime;
    public bool backtoback;
    public bool stop;
    public UiRect? rec;
    public UiText? coins;
    private Rigidbody? rig;
    public GameObject? coinspanel, rewardpanel;
    public ParticleBurst? effect;

    private lvl5marbleinstant? supply;
    private lvl5cammove? cam;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        img = GameObject.GetComponent<UiImage>();
    }

    protected override void Update()
    {
        if (stop || img is null) return;
        float f = img.FillAmount;
        float dt = Time.DeltaTime;
        if (f >= 0f && backtoback)
        {
            timeat += -SweepSpeed * dt;
            img.FillAmount = timeat / powertime;
            if (img.FillAmount <= 0f) backtoback = false;
        }
        else if (f <= 1f && !backtoback)
        {
            timeat += SweepSpeed * dt;
            img.FillAmount = timeat / powertime;
            if (img.FillAmount >= 1f)
            {
                backtoback = true;
                timeat = powertime;
            }
        }
        if (rec is not null) rec.AnchoredPosition = new Vector2(img.FillAmount * MarkerTravel, rec.AnchoredPosition.Y);
        // In play, a soft tone rises and falls with the marker, an octave across the bar.
        if (UiManager.instance is { startcount: true })
            SoundManager.instance?.Hold(GameSounds.Aim, 1f, MathF.Pow(2f, img.FillAmount - 0.5f));
    }

    /// <summary>The throw button: launches the waiting marble.</summary>
    public void multicoins()
    {
        var marble = Engine.FindWithTag(lvl5marblectr.MarbleTag);
        if (marble is not null) rig = marble.GetComponent<Rigidbody>();
        var s = Supply;
        if (stop || (s is not null && (s.win || s.lose))) return;
        // Between a marble's retirement and the next one coming out there is nothing to throw.
        if (marble is null || rig is null) return;
        stop = true;

        rig.IsKinematic = false;
        rig.AddForce(ForceFor(rec?.AnchoredPosition.X ?? 0f), ForceMode.Force);
        SoundManager.instance?.PlayVaried(GameSounds.Throw);
        if (Cam is { } c) c.followmbl = true;
    }

    /// <summary>The push for a marker at x: straight and full from the centre band, veering and shorter or longer off it.</summary>
    internal Vector3 ForceFor(float x)
    {
        if (x < CentreLeft)
            return new Vector3(-Random.Range(SideMin, SideMax), LiftForce, Random.Range(LengthMin, LengthMax));
        if (x > CentreRight)
            return new Vector3(Random.Range(SideMin, SideMax), LiftForce, Random.Range(LengthMin, LengthMax));
        return CentreForce;
    }

    private lvl5marbleinstant? Supply => supply.IsAlive() ? supply : supply = FindObjectOfType<lvl5marbleinstant>();
    private lvl5cammove? Cam => cam.IsAlive() ? cam : cam = FindObjectOfType<lvl5cammove>();
}
