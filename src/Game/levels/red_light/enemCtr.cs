/*
 * Runs a repeating cycle in Update, held still until the runner's GmRun is set. The song timer
 * fills the bar, its end starts the turn and the singagain routine, and that routine later sets
 * startturn to bring the doll back. Reaching 349 degrees resets the flags and the timer for the
 * next song. Rivals read animcor, which covers the whole span from the song's end to that reset.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;

namespace Trelk.Levels.RedLight;

/// <summary>
/// The doll at the far end of the field: sings with its back turned (the red bar fills), turns to
/// watch (<see cref="animcor"/>), turns back and sings again, a little faster every cycle.
/// </summary>
public sealed class enemCtr : Behaviour
{
    public const float DegreesPerCycle = 75f;
    public const float SongSeconds = Content.GameSounds.SongSeconds;
    public const float SearchDelay = 1.5f;
    public const float WatchAfterSearch = 3f;

    private PlayerController? pc;
    public float mytimer;
    public bool onetime;
    public bool firsttime;
    public bool endcount;
    public bool startturn;
    public bool animcor;
    public int i;
    /// <summary>
    /// Tempo of the next song: 1, 1.2, 1.4 and so on up to 2, reached after the fifth song starts.
    /// </summary>
    public float a = 1f;
    private float timestage;

    /// <summary>Length of the current song, seconds.</summary>
    public float SongLength => timestage;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        pc = FindObjectOfType<PlayerController>();
        // The first song's length comes from mytimer, so it must be set before Start.
        timestage = mytimer;
    }

    protected override void Update()
    {
        if (pc is null || !pc.GmRun) return;
        if (!firsttime)
        {
            if (i <= 4) i++;
            firsttime = true;
            SoundManager.instance?.sPlay("enem", a);
            // Raised after the song has started, so the reset below divides by the tempo the next
            // song will be played with.
            if (a < 2f) a = i * 0.2f + 1f;
        }

        // Turning speed grows with i, from 75 degrees a second in the first cycle to 375 from the
        // fifth.
        float d = i * DegreesPerCycle * Time.DeltaTime;

        if (mytimer >= 0f && !endcount)
        {
            if (RedImage is { } red) red.FillAmount += 1f / timestage * Time.DeltaTime;
            mytimer -= Time.DeltaTime;
        }

        if (mytimer < 0f && !startturn)
        {
            endcount = true;
            float yaw = Transform.EulerAngles.Y;
            // The yaw sweeps down towards 180 and stops at 181 or just under; 0 is let through as
            // a starting angle.
            if (yaw > 181f || yaw == 0f) Transform.EulerAngles = new Vector3(0f, yaw - d, 0f);
            // The routine sets animcor, which keeps later frames of the same watch from starting
            // another.
            if (!animcor) StartRoutine(singagain());
        }

        if (startturn)
        {
            float yaw = Transform.EulerAngles.Y;
            if (yaw < 350f) Transform.EulerAngles = new Vector3(0f, yaw + d, 0f);
        }

        if (startturn && Transform.EulerAngles.Y >= 349f)
        {
            firsttime = false;
            endcount = false;
            startturn = false;
            animcor = false;
            mytimer = timestage = SongSeconds / a;
            UiManager.instance?.green?.SetActive(true);
            if (RedImage is { } red) red.FillAmount = 0f;
        }
    }

    private IEnumerator singagain()
    {
        animcor = true;
        yield return Wait(SearchDelay);
        SoundManager.instance?.Play("search");
        yield return Wait(WatchAfterSearch);
        startturn = true;
    }

    private UiImage? redImage;
    private GameObject? redOwner;

    private UiImage? RedImage
    {
        get
        {
            var red = UiManager.instance?.red;
            // The component is looked up again only when the HUD's red object changes.
            if (red != redOwner)
            {
                redOwner = red;
                redImage = red?.GetComponent<UiImage>();
            }
            return redImage;
        }
    }
}
