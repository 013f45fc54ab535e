using Platform;

namespace Trelk.Shell.Autoplay;

/// <summary>
/// How well a bot plays, from 0 (someone who barely copes) to 1 (the bot at its best), as a few
/// human traits a bot asks for when it decides. The level never sees this: a bot only plays worse.
///
/// The model, with u = 1 − skill (0 at the best, 1 at the worst):
/// <list type="bullet">
/// <item>Reaction: the time from a cue (a light, a gap, a colour) to the hand moving. Its mean is
/// 0.6·u s (0.3 s at skill 0.5, the reaction of an untrained adult to a cue they watch for; 0.6 s
/// at 0, someone slow and unsure), drawn between 0.6 and 1.4 times the mean.</item>
/// <item>Timing: a press meant for a moment lands early or late by a normal error of standard
/// deviation 0.08·u s (40 ms at 0.5: "tens of milliseconds"; 80 ms at 0).</item>
/// <item>Aim: a pointer or stick aimed at a point misses by a normal error of u times the level's
/// own scale of a miss (each bot says what a full miss is in its own units).</item>
/// <item>Hesitation: at a decision, a chance of 0.5·u to hold back 0.3 to 1.5 s before acting
/// (a player unsure what to do next).</item>
/// <item>Lapse: a chance of 0.25·u² to get a decision plainly wrong (forget, mistake the cue):
/// nearly never at 0.75, one in four at 0.</item>
/// </list>
/// At skill 1 every trait is nil and no bot differs from its best play. The draws come from a
/// stream of the bot's own, seeded by the run's seed and the level's load, so the game's random
/// draws stay the game's and a run replays exactly.
/// </summary>
public sealed class BotSkill
{
    public const float MaxReactionSeconds = 0.6f;
    public const float MaxTimingSeconds = 0.08f;
    public const float MaxHesitationChance = 0.5f;
    public const float MinHesitationSeconds = 0.3f, MaxHesitationSeconds = 1.5f;
    public const float MaxLapseChance = 0.25f;

    private readonly GameRandom random;

    public BotSkill(float level, int seed)
    {
        Level = Math.Clamp(level, 0f, 1f);
        random = new GameRandom(seed);
    }

    /// <summary>The best play, today's bot.</summary>
    public static BotSkill Best => new(1f, 0);

    /// <summary>0 to 1.</summary>
    public float Level { get; }

    /// <summary>1 − skill: how far from the best.</summary>
    public float Lack => 1f - Level;

    public bool IsBest => Level >= 1f;

    /// <summary>Seconds from a cue to the hand moving; 0 at the best.</summary>
    public float Reaction()
    {
        if (IsBest) return 0f;
        return MaxReactionSeconds * Lack * random.Range(0.6f, 1.4f);
    }

    /// <summary>Seconds a press lands off its moment (negative: early); 0 at the best.</summary>
    public float TimingError() => IsBest ? 0f : Normal() * MaxTimingSeconds * Lack;

    /// <summary>A miss of an aim, in units of the caller's full miss; 0 at the best.</summary>
    public float AimError(float fullMiss) => IsBest ? 0f : Normal() * fullMiss * Lack;

    /// <summary>Seconds to hold back before a decision; usually 0, always 0 at the best.</summary>
    public float Hesitation()
    {
        if (IsBest || random.Value >= MaxHesitationChance * Lack) return 0f;
        return random.Range(MinHesitationSeconds, MaxHesitationSeconds);
    }

    /// <summary>True when this decision goes plainly wrong; never at the best.</summary>
    public bool Lapse() => !IsBest && random.Value < MaxLapseChance * Lack * Lack;

    /// <summary>A uniform draw in [0, 1) from the bot's own stream, for choices of its own.</summary>
    public float Draw() => random.Value;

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

    // A standard normal draw (Box–Muller), clipped at three deviations.
    private float Normal()
    {
        float u1 = 1f - random.Value, u2 = random.Value;
        float z = MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(MathF.Tau * u2);
        return Math.Clamp(z, -3f, 3f);
    }
}
