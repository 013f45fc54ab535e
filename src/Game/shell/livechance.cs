using System.Globalization;
using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>The lives label: 3 minus the losses of the run, on the object's first child.</summary>
public sealed class livechance : Behaviour
{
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
