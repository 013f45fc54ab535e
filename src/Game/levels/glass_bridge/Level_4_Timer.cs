using System.Collections;
using Platform;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.GlassBridge;

/// <summary>
/// The level's countdown: once started it drops by one every <see cref="max_time"/> seconds on its
/// label, and at 0 the whole bridge shatters and the lose panel follows.
/// </summary>
public sealed class Level_4_Timer : Behaviour
{
    public const float LosePanelDelay = 3.5f;

    public GameObject? lose_panel;
    public GameObject? InGame_panel;
    public bool active;
    public UiText? text_timer;
    public float total_time;
    public float max_time;
    public float timer;
    private Level_4_Controller? control_script;

    protected override void Start()
    {
        control_script = FindObjectOfType<Level_4_Controller>();
        SecondsCountdown.Show(text_timer, total_time);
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
        Log.Write("lose timer");
        control_script?.break_all_glasses_and_player_fall_timeOut();
        yield return Wait(LosePanelDelay);

        lose_panel?.SetActive(true);
        InGame_panel?.SetActive(false);
    }
}
