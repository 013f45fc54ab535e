using System.Globalization;
using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>The lives label: 3 minus the losses of the run, on the object's first child.</summary>
public sealed class livechance : Behaviour
{
    // The count is right from the first frame drawn (one drawn paused under an ad comes before Start).
    protected override void Awake()
    {
        int level = Store.GetInt(ProgressKeys.Level, 0);
        int lost = level == 0 ? 0 : Store.GetInt(ProgressKeys.Live, 0);
        if (GameObject.Transform.ChildCount > 0 && GameObject.GetChild(0).GetComponent<UiText>() is { } label)
            label.Text = (UiManager.LivesPerRun - lost).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        var progress = gamemanager.instance!;
        if (progress.getLevel() == 0) progress.setlive(0);
        var label = GameObject.GetChild(0).GetComponent<UiText>();
        if (label is not null)
            label.Text = (UiManager.LivesPerRun - progress.getlive()).ToString(CultureInfo.InvariantCulture);
    }
}
