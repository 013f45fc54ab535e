using Platform;

namespace Trelk.Shell.Autoplay;

/// <summary>
/// How well a bot plays, from 0 (someone who barely copes) to 1 (the bot at its best), as a few
/// human traits a bot asks for when it decides. The level never sees this: a bot only plays worse.
///
/// The model, calibrated to people at five points and interpolated in between:
/// <code>
///   skill                       0      0.25   0.5    0.75   1
///   reaction, mean (s)          0.65   0.45   0.30   0.20   0      cue seen -> hand moves
///   timing error, s.d. (s)      0.35   0.15   0.05   0.02   0      a press meant for a moment
///   aim error (of a full miss)  1.0    0.6    0.3    0.12   0      s.d. of a pointer or stick aim
///   hesitation, chance          0.5    0.35   0.2    0.1    0      holds back 0.3 to 1.5 s
///   lapse, chance               0.3    0.15   0.05   0.01   0      a decision plainly wrong
///   anticipation, chance        0      0.06   0.25   0.56   1      a timed press aimed ahead
/// </code>
/// Anticipation (skill squared): a press meant for a moving mark is either timed ahead, by
/// watching it come, or made on seeing it arrive, a reaction late. Timing ahead is learnt: a
/// newcomer mostly reacts.
/// 0.5 is a first-time player who tries: an untrained adult's reaction to a cue they watch for
/// (about 0.3 s) and presses off by tens of milliseconds. 0.75 is someone who has played a while,
/// 0.25 someone unsure of the controls, 0 someone who barely copes: slow, pressing nearly at random
/// moments, often unsure what to do next. A reaction is drawn between 0.6 and 1.4 times its mean;
/// timing and aim errors are normal, clipped at three deviations; each bot says what a full miss
/// is in its own units. People also differ from attempt to attempt: each attempt plays at the
/// skill moved by a normal "form" of s.d. 0.12 (see <see cref="Form"/>). At skill 1 every trait
/// is nil and each bot plays as well as it can.
/// The draws come from a stream of the bot's own, seeded by the run's seed and the level's load,
/// so the game's random draws stay the game's and a run replays exactly.
/// </summary>
public sealed class BotSkill
{
    private static readonly float[] Points = { 0f, 0.25f, 0.5f, 0.75f, 1f };
    private static readonly float[] ReactionMean = { 0.65f, 0.45f, 0.3f, 0.2f, 0f };
    private static readonly float[] TimingSd = { 0.35f, 0.15f, 0.05f, 0.02f, 0f };
    private static readonly float[] AimSd = { 1f, 0.6f, 0.3f, 0.12f, 0f };
    private static readonly float[] HesitationChance = { 0.5f, 0.35f, 0.2f, 0.1f, 0f };
    private static readonly float[] LapseChance = { 0.3f, 0.15f, 0.05f, 0.01f, 0f };
    public const float MinHesitationSeconds = 0.3f, MaxHesitationSeconds = 1.5f;

    private readonly GameRandom random;

    /// <summary>Standard deviation of a person's form from one attempt to the next, in skill.</summary>
    public const float FormDeviation = 0.12f;

    /// <summary>
    /// A person of skill <paramref name="level"/> on one attempt: their form that day moves the
    /// skill the traits are read at by a normal draw of <see cref="FormDeviation"/> (kept within
    /// 0 to 0.95, so only the best bot plays at its best).
    /// </summary>
    public BotSkill(float level, int seed)
    {
        Level = Math.Clamp(level, 0f, 1f);
        random = new GameRandom(seed);
        Form = IsBest ? 1f : Math.Clamp(Level + Normal() * FormDeviation, 0f, 0.95f);
    }

    /// <summary>The skill this attempt plays at: the level, moved by the day's form.</summary>
    public float Form { get; }

    /// <summary>The best play.</summary>
    public static BotSkill Best => new(1f, 1);

    /// <summary>0 to 1: the person's skill.</summary>
    public float Level { get; }

    public bool IsBest => Level >= 1f;

    /// <summary>Mean seconds from a cue to the hand moving at this skill.</summary>
    public float MeanReaction => At(ReactionMean);

    /// <summary>Standard deviation, in seconds, of a press's timing at this skill.</summary>
    public float TimingDeviation => At(TimingSd);

    /// <summary>Seconds from a cue to the hand moving; 0 at the best.</summary>
    public float Reaction() => IsBest ? 0f : MeanReaction * random.Range(0.6f, 1.4f);

    /// <summary>Seconds a press lands off its moment (negative: early); 0 at the best.</summary>
    public float TimingError() => IsBest ? 0f : Normal() * TimingDeviation;

    /// <summary>A miss of an aim, in units of the caller's full miss; 0 at the best.</summary>
    public float AimError(float fullMiss) => IsBest ? 0f : Normal() * fullMiss * At(AimSd);

    /// <summary>Seconds to hold back before a decision; usually 0, always 0 at the best.</summary>
    public float Hesitation()
    {
        if (IsBest || random.Value >= At(HesitationChance)) return 0f;
        return random.Range(MinHesitationSeconds, MaxHesitationSeconds);
    }

    /// <summary>True when this decision goes plainly wrong; never at the best.</summary>
    public bool Lapse() => !IsBest && random.Value < At(LapseChance);

    /// <summary>True when this timed press is aimed ahead of the moving mark rather than made on seeing it arrive.</summary>
    public bool Anticipates() => IsBest || random.Value < Form * Form;

    /// <summary>Seed of a bot's stream for one load of a level in a run.</summary>
    public static int SeedFor(int runSeed, int load, int buildIndex)
    {
        // A fixed mix (HashCode differs from process to process): the same run draws the same.
        unchecked
        {
            uint h = (uint)runSeed * 0x9E3779B1u;
            h = (h ^ (uint)load) * 0x85EBCA77u;
            h = (h ^ (uint)buildIndex) * 0xC2B2AE3Du;
            return (int)(h ^ (h >> 16));
        }
    }

    // A trait's value at this attempt's form, between the two calibrated points either side.
    private float At(float[] table)
    {
        for (int k = 1; k < Points.Length; k++)
        {
            if (Form > Points[k]) continue;
            float f = (Form - Points[k - 1]) / (Points[k] - Points[k - 1]);
            return table[k - 1] + (table[k] - table[k - 1]) * f;
        }
        return table[^1];
    }

    // A standard normal draw (Box–Muller), clipped at three deviations.
    private float Normal()
    {
        float u1 = 1f - random.Value, u2 = random.Value;
        float z = MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(MathF.Tau * u2);
        return Math.Clamp(z, -3f, 3f);
    }
}
