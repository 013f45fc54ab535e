/*
 * Starts the brawl from the start card: lets the fighters loose, swaps the panels and sets the
 * countdown going.
 */
using Trelk.Levels.Brawl;

namespace Trelk.Shell;

public sealed partial class UiManager
{
    /// <summary>The brawl's start button: the fight and its countdown begin.</summary>
    public void btnstart2()
    {
        SoundManager.instance?.stop("start");
        SoundManager.instance?.Play("click");
        // Player and rivals alike wait for this flag before they act.
        if (FindObjectOfType<lvl2playerctr>() is { } player) player.GmRun = true;
        startpanel?.SetActive(false);
        gameplaypanel?.SetActive(true);
        startcount = true;
        SoundManager.instance?.PlayMusic(Content.GameMusic.Brawl);
    }
}
