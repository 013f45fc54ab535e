using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Tweening;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// One honeycomb candy. While the finger is down the needle runs along the outline; lifting it
/// stops the needle where it is. Each checkpoint the tip reaches breaks its segment out; the last
/// one wins. A press held for <see cref="max_time"/> cracks the candy, with the needle shaking and
/// failure pulses in its last 1.5 seconds.
/// </summary>
public sealed class Level_5_Control_Dalgona : Behaviour
{
    public const float CheckpointRadius = 0.2f;
    public const float WarningSeconds = 1.5f;
    public const float EndDelay = 3f;

    /// <summary>Needle speed (world units a second) at which the scrape is at its loudest; slower is quieter.</summary>
    public const float ScrapeFullSpeed = 0.45f;
    public const float ScrapeQuietest = 0.3f;

    public const string IdleState = "needle_idle";
    public const string CutState = "needle_zigzag_simple";
    public const string WarningState = "needle_zigzag_timeout";

    public PathAnimation? dot_path;
    public Animator? anim;
    public Transform?[] list_dalgona_part_pos = Array.Empty<Transform?>();
    public GameObject? dalgona_center;
    public GameObject?[] dalgona_parts = Array.Empty<GameObject?>();
    public GameObject?[] dalgona_break_parts = Array.Empty<GameObject?>();
    public GameObject?[] dalgona_center_break_parts = Array.Empty<GameObject?>();
    public int actual_part;
    public Transform? needle;
    public bool active;
    public float max_time;
    public float timer;
    public string actual_anim = "";
    public float vibrate_timer_success;
    public float vibrate_max_times_success;
    public float vibrate_timer_failure;
    public float vibrate_max_times_failure;
    private Level_5_timer? timer_script;

    protected override void Start() => actual_anim = IdleState;

    protected override void Update()
    {
        if (!active) return;
        // The action key (Space) or the pad's A is a finger too.
        if (Input.PointerPressed || Input.Pressed(InputAction.Action))
        {
            // The countdown may not have run its first frame yet.
            Level_5_timer.instance?.animpanel?.SetActive(true);
            dot_path?.Resume();
            animate_needle(CutState);
        }
        if (Input.PointerReleased || (Input.Released(InputAction.Action) && !Input.PointerHeld))
        {
            Level_5_timer.instance?.animpanel?.SetActive(false);
            dot_path?.Pause();
            animate_needle(IdleState);
            timer = 0f;
            vibrate_timer_success = 0f;
            vibrate_timer_failure = 0f;
        }
        if (Input.PointerHeld || Input.Held(InputAction.Action)) check_click_timeout();
        check_reached_finish_part();
        CutSounds();
    }

    private Vector3 lastTip;

    // The scrape follows the needle's speed while it cuts; the creak warns while it shakes.
    private void CutSounds()
    {
        if (needle is null || SoundManager.instance is not { } sound) return;
        var tip = needle.Position;
        float speed = Time.DeltaTime > 0 ? Vector3.Distance(tip, lastTip) / Time.DeltaTime : 0f;
        lastTip = tip;
        if (!active || !Input.PointerHeld) return;
        sound.Hold(GameSounds.Scrape, ScrapeQuietest + (1f - ScrapeQuietest) * Math.Clamp(speed / ScrapeFullSpeed, 0f, 1f));
        if (actual_anim == WarningState) sound.Hold(GameSounds.Creak, 1f);
    }

    /// <summary>Breaks the next segment out when the needle tip is close to its checkpoint; the last one wins.</summary>
    public void check_reached_finish_part()
    {
        // A candy that cracked this frame is not also won.
        if (!active || needle is null) return;
        if ((uint)actual_part >= (uint)list_dalgona_part_pos.Length) return;
        var checkpoint = list_dalgona_part_pos[actual_part];
        if (checkpoint is null || Vector3.Distance(needle.Position, checkpoint.Position) > CheckpointRadius) return;
        BreakSegment(actual_part);
        SoundManager.instance?.PlayOneShot(GameSounds.Pop, 1f, 1f + actual_part * 0.04f);
        if (actual_part >= list_dalgona_part_pos.Length - 1)
        {
            active = false;
            animate_needle(IdleState);
            StartRoutine(show_win());
            return;
        }
        actual_part++;
    }

    private void check_click_timeout()
    {
        if (timer >= max_time)
        {
            active = false;
            Log.Write("timeout");
            dot_path?.Pause();
            animate_needle(IdleState);
            StartRoutine(show_lose());
            return;
        }
        timer += Time.DeltaTime;
        if (timer >= max_time - WarningSeconds)
        {
            animate_needle(WarningState);
            failure_vibrate();
        }
        else
        {
            success_vibrate();
        }
    }

    /// <summary>Takes the candy out of play: the needle stops and no press cuts any more.</summary>
    public void end_play()
    {
        active = false;
        dot_path?.Pause();
        animate_needle(IdleState);
    }

    private void animate_needle(string name)
    {
        if (name == actual_anim) return;
        anim?.Play(name);
        actual_anim = name;
    }

    private void success_vibrate() => Pulse(ref vibrate_timer_success, vibrate_max_times_success, HapticPattern.Success);

    private void failure_vibrate() => Pulse(ref vibrate_timer_failure, vibrate_max_times_failure, HapticPattern.Failure);

    // One pulse each interval while the press lasts.
    private void Pulse(ref float since, float interval, HapticPattern pattern)
    {
        if (since >= interval)
        {
            Haptics.Play(Engine, pattern);
            since = 0f;
        }
        else
        {
            since += Time.DeltaTime;
        }
    }

    private IEnumerator show_lose()
    {
        Log.Write("you lose");
        LevelEnding.Lose(this, HoneycombScene.CrackedReason);
        SoundManager.instance?.PlayOneShot(GameSounds.Snap);
        SoundManager.instance?.Outcome(won: false);
        StopCountdown();
        FindObjectOfType<Level_5_cam>()?.lose_move();
        dalgona_center?.SetActive(false);
        foreach (var fragment in dalgona_center_break_parts) fragment?.SetActive(true);
        // The segment being cut cracks with the centre; the last one stays whole.
        if (actual_part < list_dalgona_part_pos.Length - 1) BreakSegment(actual_part);
        yield return Wait(EndDelay);

        SoundManager.instance?.Play("lose");
        FindObjectOfType<Level_5_controller>()?.show_lose_panel();
        Level_5_timer.instance?.looseobj?.SetActive(true);
    }

    private IEnumerator show_win()
    {
        Log.Write("you won");
        if (Level_5_timer.instance is { } clock)
            LevelEnding.Win(this, "Cut out with " + LevelEnding.SecondsLeft(clock.total_time) + " s to spare.");
        SoundManager.instance?.Outcome(won: true);
        StopCountdown();
        FindObjectOfType<Level_5_cam>()?.win_move();
        yield return Wait(EndDelay);

        FindObjectOfType<Level_5_controller>()?.show_win_end();
    }

    // The countdown is found through its own registration: its object may already be inactive.
    private void StopCountdown()
    {
        timer_script = Level_5_timer.instance;
        if (!timer_script.IsAlive()) return;
        timer_script.active = false;
        timer_script.GameObject.SetActive(false);
    }

    private void BreakSegment(int i)
    {
        if ((uint)i < (uint)dalgona_parts.Length) dalgona_parts[i]?.SetActive(false);
        if ((uint)i < (uint)dalgona_break_parts.Length) dalgona_break_parts[i]?.SetActive(true);
    }
}
