using System.Globalization;
using Platform;
using Platform.UI;
using Trelk.Services;

namespace Trelk.Shell;

/// <summary>
/// The HUD of a level scene: start, gameplay, win and lose panels, the level caption, the countdown
/// with its tick, and the two buttons that end a level (retry and next level). Each level that
/// starts through the HUD adds its start operation to this class in its own folder.
/// </summary>
public sealed partial class UiManager : Behaviour
{
    public const int LivesPerRun = 3;
    public const float DefaultCountdown = 65f;

    /// <summary>The countdown's last seconds also tick, louder and higher.</summary>
    public const float LastTickSeconds = 5f;

    private static readonly EngineLocal<UiManager?> instanceOfEngine = new();

    public static UiManager? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    public UiText? LevelText;
    public UiText? secondmessage;
    public string text1Port = "";
    public bool skinEnter;
    public GameObject? red;
    public GameObject? green;
    public GameObject? ingamepanel, playerSelectionPanel;
    public GameObject? startpanel;
    public GameObject? gameplaypanel;
    public GameObject? losepanel;
    public GameObject? winpanel;
    public GameObject? wineffet;
    public UiText? timershow;
    public float t = DefaultCountdown;
    public bool startcount;
    public Prefab? bloodeefect;
    private float ts = 1f;
    public UiRichText? txtpr;
    public GameObject? tutorial;
    public Color clr;

    private static gamemanager Progress => gamemanager.instance!;

    protected override void Awake()
    {
        if (Engine.SystemLanguage == "English")
        {
            Log.Write("This is a English Device");
            Log.Write(Engine.SystemLanguage);
        }
        else
        {
            Log.Write("This is not a English Device");
        }
        if (!instance.IsAlive()) instance = this;
        // The caption is right from the first frame drawn, even one drawn paused under an ad before Start.
        if (LevelText is not null) LevelText.Text = CaptionFor(Store.GetInt(ProgressKeys.Level, 0));
    }

    private static string CaptionFor(int level) => "Level " + (level + 1).ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        int level = Progress.getLevel();
        Log.Write(level.ToString(CultureInfo.InvariantCulture));
        HudStartServices();
        if (LevelText is not null) LevelText.Text = CaptionFor(level);
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        if (!startcount) return;
        t -= Time.DeltaTime;
        ts -= Time.DeltaTime;
        if (ts <= 0 && t >= 0)
        {
            ts = 1f;
            SoundManager.instance?.Play("click");
            if (t < LastTickSeconds) SoundManager.instance?.PlayOneShot(Content.GameSounds.Tick);
        }
        int n = (int)t;
        if (n < 0) return;
        string text = SecondsText(n);
        if (timershow is not null) timershow.Text = text;
        if (Progress.getLevel() <= 0 && txtpr is not null) txtpr.Text = text;
    }

    /// <summary>The lose panel's button: the same level again, or level 1 after the third loss.</summary>
    public void btn_retry()
    {
        BeforeEndOfLevelButton();
        int lost = Progress.getlive();
        Log.Write(lost.ToString(CultureInfo.InvariantCulture));
        lost++;
        Progress.setlive(lost);
        if (lost < LivesPerRun) Scenes.LoadScene(Progress.getLevel() + 1);
        else
        {
            Progress.setLevel(0);
            Progress.setlive(0);
            Scenes.LoadScene(1);
        }
        SoundManager.instance?.stop("click");
        AfterEndOfLevelButton(retry: true);
    }

    /// <summary>The win panel's button: the next level, wrapping to the first after the seventh.</summary>
    public void nextlvl()
    {
        BeforeEndOfLevelButton();
        SoundManager.instance?.stop("click");
        int level = Progress.getLevel() + 1;
        Progress.setLevel(level);
        if (level + 1 > GameScenes.LevelCount)
        {
            level = 0;
            Progress.setLevel(0);
        }
        Scenes.LoadScene(level + 1);
        AfterEndOfLevelButton(retry: false);
    }

    // The countdown labels show whole seconds; the few texts are cached so the HUD allocates nothing per frame.
    internal const int CachedSecondTexts = 1000;
    private static readonly string[] SecondTexts = Enumerable.Range(0, CachedSecondTexts).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Whole seconds as text, cached below 1000 so clocks allocate nothing per frame.</summary>
    public static string SecondsText(int n) => n < SecondTexts.Length ? SecondTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    // Service steps of the HUD start and the end-of-level buttons: the banner, the ad flag, the
    // interstitial and the analytics event (which reads the level the button has just stored).
    private void HudStartServices() => ServiceHooks.AtHudStart(Engine);
    private static void BeforeEndOfLevelButton() => ServiceHooks.BeforeEndOfLevelButton();
    private static void AfterEndOfLevelButton(bool retry) => ServiceHooks.AfterEndOfLevelButton(retry, Progress.getLevel());
}
