/*
 * Holds the fixed list of texts that GameServices.Install hands to the ad network as its
 * creatives.
 */
using Platform.Ads;

namespace Trelk.Services;

/// <summary>What the house ads say: the game promoting its own levels.</summary>
public static class HouseAds
{
    /// <summary>
    /// Arguments run headline, body, button text; the banner strip shows only the first and last.
    /// </summary>
    public static readonly IReadOnlyList<HouseCreative> Creatives = new[]
    {
        new HouseCreative("Seven games. One winner.", "Run, brawl, pull and trace your way to the final duel.", "Play"),
        new HouseCreative("Red light, green light!", "Freeze when the doll turns. Can you reach the line?", "Play now"),
        new HouseCreative("Mind the glass", "One pane holds, one breaks. Pick right, row by row.", "Try it"),
        new HouseCreative("Steady hands", "Trace the candy shape with the needle before time runs out.", "Play"),
    };
}
