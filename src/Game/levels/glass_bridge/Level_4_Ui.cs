using Platform;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.GlassBridge;

/// <summary>The start button of the bridge: play begins with the route display, and the countdown runs from the first row.</summary>
public sealed class Level_4_Ui : Behaviour
{
    public GameObject? panel_InGame;
    public GameObject? panel_start;
    private Level_4_Controller? control_script;
    public Level_4_Timer? timer_script;

    protected override void Start() => control_script = FindObjectOfType<Level_4_Controller>();

    public void btn_start()
    {
        control_script ??= FindObjectOfType<Level_4_Controller>();
        if (control_script is not null)
        {
            control_script.game_run = true;
            control_script.start_game = true;
        }
        panel_InGame?.SetActive(true);
        panel_start?.SetActive(false);
        // Without a controller to show the route first, the clock starts at once.
        if (timer_script is not null && control_script is null) timer_script.active = true;
        SoundManager.instance?.PlayMusic(GameMusic.GlassBridge);
    }
}
