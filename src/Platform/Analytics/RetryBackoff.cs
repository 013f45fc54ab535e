namespace Platform.Analytics;

/// <summary>
/// The waits between tries of something that keeps failing: the first wait, then twice as long each
/// time up to a cap, each drawn between half of it and all of it (so many clients that failed together
/// do not come back together). A server's own "retry after" is kept to, within the cap.
/// </summary>
public sealed class RetryBackoff
{
    private readonly GameRandom random;
    private TimeSpan next;

    public RetryBackoff(TimeSpan first, TimeSpan cap, int seed)
    {
        if (first <= TimeSpan.Zero || cap < first) throw new ArgumentOutOfRangeException(nameof(first), "the first wait must be positive and within the cap");
        First = first;
        Cap = cap;
        next = first;
        random = new GameRandom(seed);
    }

    private static readonly TimeSpan MinWait = TimeSpan.FromSeconds(1);

    public TimeSpan First { get; }
    public TimeSpan Cap { get; }

    /// <summary>Failures in a row since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>The wait after one more failure; <paramref name="retryAfter"/> is what the server asked for, if it did.</summary>
    public TimeSpan Fail(TimeSpan? retryAfter = null)
    {
        Failures++;
        TimeSpan grown = next;
        next = grown * 2 < Cap ? grown * 2 : Cap;
        if (retryAfter is { } asked)
        {
            // A "retry after 0" is taken as the shortest wait there is, not as a licence to hammer.
            var least = Cap < MinWait ? Cap : MinWait;
            return asked > Cap ? Cap : asked < least ? least : asked;
        }
        return grown * (0.5 + 0.5 * random.Value);
    }

    /// <summary>A success: the next failure starts again from the first wait.</summary>
    public void Succeed()
    {
        Failures = 0;
        next = First;
    }
}
