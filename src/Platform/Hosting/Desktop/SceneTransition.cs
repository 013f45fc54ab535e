namespace Platform.Hosting.Desktop;

/// <summary>
/// The window's short fade between two scenes, for loads made in steps: the old scene, frozen,
/// fades into the cover colour; behind the cover it is destroyed and the new one built, each in a
/// frame of its own; the new scene, built but not yet started, fades in. Its first frame runs
/// after that, so what a level does on its first frame still happens on its first frame.
/// No engine frame runs while it lasts: game time stands still and behaviours get no calls.
/// </summary>
public sealed class SceneTransition
{
    public const double FadeOutSeconds = 0.12;
    public const double FadeInSeconds = 0.12;

    public enum Phase
    {
        None,
        /// <summary>The old scene, frozen, under a cover growing opaque.</summary>
        FadeOut,
        /// <summary>Behind the full cover: the old scene is destroyed.</summary>
        Close,
        /// <summary>Behind the full cover: the new scene is built.</summary>
        Build,
        /// <summary>The new scene, not yet started, under a cover fading away.</summary>
        FadeIn,
    }

    /// <summary>What one window frame of the transition shows.</summary>
    /// <param name="DrawScene">Whether the scene (world and UI) is drawn under the cover.</param>
    /// <param name="Cover">The cover's opacity over the picture, 0 to 1.</param>
    public readonly record struct Look(bool DrawScene, float Cover);

    private double phaseStart;

    public Phase Current { get; private set; }

    public bool Active => Current != Phase.None;

    /// <summary>Window frames the transitions have taken so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Starts a transition when the engine's last frame left a load waiting; true when one runs.</summary>
    public bool BeginIfLoading(Engine engine, double now)
    {
        if (Active || engine.Scenes.NextLoadStep == SceneLoadStep.None) return Active;
        // The first scene after the one the game opened with (its boot) has nothing to fade out from.
        Current = engine.Scenes.LoadCount <= 1 ? Phase.Close : Phase.FadeOut;
        phaseStart = now;
        return true;
    }

    /// <summary>
    /// One window frame of the transition at real time <paramref name="now"/> (seconds): the step of
    /// the load this frame makes, and what it shows. At most one step of the load per frame.
    /// </summary>
    public Look Advance(Engine engine, double now)
    {
        if (!Active) return new Look(true, 0f);
        Frames++;
        switch (Current)
        {
            case Phase.FadeOut:
            {
                float cover = Fraction(now, FadeOutSeconds);
                if (cover >= 1f) Current = Phase.Close;
                return new Look(true, cover);
            }
            case Phase.Close:
                engine.ContinueSceneLoad();
                Current = Phase.Build;
                return new Look(false, 1f);
            case Phase.Build:
                // Should the close have built it already (a host that ran a frame), nothing is left to do.
                engine.ContinueSceneLoad();
                Current = Phase.FadeIn;
                phaseStart = now;
                return new Look(false, 1f);
            case Phase.FadeIn:
            {
                float cover = 1f - Fraction(now, FadeInSeconds);
                if (cover <= 0f) Current = Phase.None;
                return new Look(true, Math.Max(0f, cover));
            }
            default:
                return new Look(true, 0f);
        }
    }

    private float Fraction(double now, double seconds) => (float)Math.Clamp((now - phaseStart) / seconds, 0, 1);
}
