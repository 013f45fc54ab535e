using Platform;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>Plays a level that is not built yet: start the countdown, end it as a win or a loss.</summary>
public sealed class PlaceholderLevel : Behaviour
{
    public void StartLevel()
    {
        var hud = UiManager.instance!;
        SoundManager.instance?.Play("click");
        hud.startpanel?.SetActive(false);
        hud.gameplaypanel?.SetActive(true);
        hud.startcount = true;
    }

    public void Win() => End(win: true);

    public void Lose() => End(win: false);

    private void End(bool win)
    {
        var hud = UiManager.instance!;
        hud.startcount = false;
        hud.gameplaypanel?.SetActive(false);
        SoundManager.instance?.Play(win ? "win" : "lose");
        (win ? hud.winpanel : hud.losepanel)?.SetActive(true);
    }
}
