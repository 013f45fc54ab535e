using System.Collections;
using Platform;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// The honeycomb countdown: the guide and the start button until the player starts, then whole
/// seconds down to zero, which loses the level unless the candy ends first.
/// </summary>
public sealed class Level_5_timer : Behaviour
{
    public const float LoseDelay = 3.5f;

    private static readonly EngineLocal<Level_5_timer?> instanceOfEngine = new();

    public static Level_5_timer? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    public GameObject? lose_panel;
    public GameObject? InGame_panel;
    public GameObject? animpanel;
    public GameObject? looseobj;
    public bool active;
    public UiText? text_timer;
    public float total_time;
    public float max_time;
    public float timer;
    private Level_5_controller? control_script;
    public GameObject? guide;
    public GameObject? btn_start;

    protected override void Start()
    {
        control_script = FindObjectOfType<Level_5_controller>();
        SecondsCountdown.Show(text_timer, total_time);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The start button: the clock runs and the chosen candy can be traced.</summary>
    public void btn_start_game()
    {
        active = true;
        btn_start?.SetActive(false);
        guide?.SetActive(false);
        Controller?.start_game();
        SoundManager.instance?.PlayMusic(Content.GameMusic.Honeycomb);
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        if (!active) return;
        if (SecondsCountdown.Run(ref timer, max_time, ref total_time, Time.DeltaTime, text_timer))
        {
            active = false;
            StartRoutine(show_lose_panel());
        }
    }

    private IEnumerator show_lose_panel()
    {
        Log.Write("lose timeout");
        LevelEnding.Lose(this, HoneycombScene.TimeUpReason);
        SoundManager.instance?.Outcome(won: false);
        FindObjectOfType<Level_5_cam>()?.lose_move();
        yield return Wait(LoseDelay);

        // The loss is shown: from now on the candy is out of play, so no cut can win after it.
        Controller?.control_dalgona_chosen?.end_play();
        lose_panel?.SetActive(true);
        InGame_panel?.SetActive(false);
        Controller?.show_lose_panel();
    }

    private Level_5_controller? Controller =>
        control_script.IsAlive() ? control_script : control_script = FindObjectOfType<Level_5_controller>();
}
