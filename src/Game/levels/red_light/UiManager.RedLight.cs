using Trelk.Levels.RedLight;

namespace Trelk.Shell;

public sealed partial class UiManager
{
    /// <summary>The red-light level's start button: the tutorial on the very first start, else the run.</summary>
    public void btnstart()
    {
        if (Store.GetInt(ProgressKeys.FirstTimeOpening, 1) == 1)
        {
            Log.Write("First Time Opening");
            Store.SetInt(ProgressKeys.FirstTimeOpening, 0);
            tutorial?.SetActive(true);
            startpanel?.SetActive(false);
            return;
        }
        Log.Write("NOT First Time Opening");
        Okay();
    }

    /// <summary>The tutorial's button (and the start button after the first time): the run starts.</summary>
    public void Okay()
    {
        tutorial?.SetActive(false);
        SoundManager.instance?.Play("click");
        if (FindObjectOfType<PlayerController>() is { } runner) runner.GmRun = true;
        startpanel?.SetActive(false);
        gameplaypanel?.SetActive(true);
        startcount = true;
        SoundManager.instance?.PlayMusic(Content.GameMusic.RedLight);
    }
}
