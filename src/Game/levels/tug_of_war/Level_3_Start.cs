using Platform;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.TugOfWar;

/// <summary>The start button of the tug-of-war level: the match begins and the gauge shows.</summary>
public sealed class Level_3_Start : Behaviour
{
    public GameObject? panel_arrow;
    public GameObject? panel_start;
    private Level_3_Conroller? control_script;

    protected override void Start() => control_script = FindObjectOfType<Level_3_Conroller>();

    public void btn_start()
    {
        control_script ??= FindObjectOfType<Level_3_Conroller>();
        if (control_script is not null) control_script.game_run = true;
        panel_arrow?.SetActive(true);
        panel_start?.SetActive(false);
        // The match clock starts with the match.
        if (Trelk.Shell.UiManager.instance is { } hud) hud.startcount = true;
        SoundManager.instance?.PlayMusic(GameMusic.TugOfWar);
    }
}
