using Platform;
using Platform.Animation;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// The shared pieces of a fighter's kick series (each level's <c>keppkicking</c> routine): a random
/// kick state at double speed, the target's gauge lowered, a fixed pause, again while the owner's flags allow.
/// <code>
/// private IEnumerator keppkicking()
/// {
///     while (canKick)
///     {
///         KickSeries.Kick(Random, animator, targetGauge, KickDamage);
///         yield return KickSeries.Pause;
///     }
/// }
/// </code>
/// </summary>
public static class KickSeries
{
    /// <summary>Seconds between two kicks.</summary>
    public const float Interval = 0.6f;

    /// <summary>The pause between two kicks to yield from a series, one object for every series (nothing allocated per kick).</summary>
    public static readonly WaitSeconds Pause = new(Interval);

    /// <summary>Animator speed of a kick.</summary>
    public const float AnimatorSpeed = 2f;

    /// <summary>Seconds from a kick's start to the moment its foot is out (its impact sound is timed on it).</summary>
    public const float ImpactDelay = 0.28f / AnimatorSpeed;

    public static readonly string[] States = { "kick1", "kick2", "kick3" };

    /// <summary>One of "kick1", "kick2", "kick3", with equal chance.</summary>
    public static string PickState(GameRandom random) => States[random.Range(0, States.Length)];

    /// <summary>Plays a random kick at kick speed; returns its state.</summary>
    public static string Play(GameRandom random, Animator? animator)
    {
        string state = PickState(random);
        if (animator is not null)
        {
            animator.Play(state);
            animator.Speed = AnimatorSpeed;
        }
        return state;
    }

    /// <summary>One kick of the series: the animation, then the target's gauge lowered (clamped to 0..1). Returns the target's health.</summary>
    public static float Kick(GameRandom random, Animator? animator, UiImage? targetGauge, float damage)
    {
        Play(random, animator);
        return HealthGauge.Lower(targetGauge, damage);
    }
}
