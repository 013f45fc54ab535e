namespace Trelk.Shell;

public sealed partial class UiManager
{
    /// <summary>The marble level's start button: the countdown starts (the bar has been sweeping all along).</summary>
    public void btnstartlvl5()
    {
        SoundManager.instance?.stop("start");
        SoundManager.instance?.Play("click");
        startpanel?.SetActive(false);
        gameplaypanel?.SetActive(true);
        startcount = true;
        SoundManager.instance?.PlayMusic(Content.GameMusic.Marbles);
    }
}
