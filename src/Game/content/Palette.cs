using Platform;
using Platform.Animation;

namespace Trelk.Content;

/// <summary>
/// The game's one palette: a bright "fairground" set (coral, sunflower, violet, lime, tangerine,
/// sky) over warm sand, used by every level, the characters and the HUD (<see cref="UiTheme"/>).
/// </summary>
public static class Palette
{
    // ---------------------------------------------------------------- the base colours

    public static readonly Color Coral = new(242, 92, 72);
    public static readonly Color Sunflower = new(250, 198, 46);
    public static readonly Color Violet = new(136, 92, 222);
    public static readonly Color Lime = new(128, 198, 58);
    public static readonly Color Tangerine = new(250, 142, 36);
    public static readonly Color Sky = new(72, 170, 238);
    public static readonly Color Cream = new(252, 244, 226);
    public static readonly Color Ink = new(36, 40, 62);
    public static readonly Color Leaf = new(58, 170, 98);
    public static readonly Color Berry = new(214, 54, 70);

    /// <summary>The gold of the "YOU" label, the player's badge and the HUD's accents.</summary>
    public static readonly Color Gold = new(255, 210, 64);

    // ---------------------------------------------------------------- characters

    /// <summary>The player's own colours, the same royal blue in every level; no rival wears it.</summary>
    public static readonly Color PlayerShirt = new(40, 92, 232);
    public static readonly Color PlayerTrousers = new(28, 58, 150);

    /// <summary>The shirts of a crowd, dealt out evenly so no colour dominates.</summary>
    public static readonly Color[] CrowdShirts = { Coral, Sunflower, Violet, Lime, Tangerine };

    /// <summary>Trousers a crowd mixes: denim, khaki, cream, plum, moss.</summary>
    public static readonly Color[] CrowdTrousers =
    {
        new(70, 98, 140), new(176, 150, 104), new(236, 228, 206), new(96, 56, 92), new(92, 112, 62),
    };

    /// <summary>Older name of a crowd's lime suit, for levels that dress everyone alike.</summary>
    public static readonly Color TrackGreen = Lime;
    public static readonly Color TrackGreenDark = new(96, 156, 44);

    /// <summary>Rival teams, shirt and trousers.</summary>
    public static readonly (Color Shirt, Color Trousers)[] Teams =
    {
        (Coral, new(176, 58, 46)),
        (Tangerine, new(196, 104, 24)),
        (Violet, new(92, 60, 160)),
    };

    public static readonly Color[] Skins = { new(240, 200, 164), new(214, 168, 128), new(176, 124, 88), new(122, 84, 58) };
    public static readonly Color[] Hairs = { new(36, 28, 22), new(70, 46, 28), new(22, 20, 20), new(150, 104, 50), new(196, 150, 84) };
    public static readonly Color[] Badges = { Cream, Cream, Gold, Cream };

    /// <summary>The watchers by the doll: long ink-blue coats and caps with a gold band; no runner wears ink.</summary>
    public static readonly Color WatcherCoat = Ink;
    public static readonly Color WatcherBand = Gold;

    public static readonly Color Mask = new(26, 26, 32);

    /// <summary>The doll: a painted wooden figure.</summary>
    public static readonly Color DollWood = new(236, 206, 164);
    public static readonly Color DollHair = new(92, 52, 30);

    /// <summary>Blood: a dark, soft red.</summary>
    public static readonly Color[] Blood = { new(128, 12, 20), new(150, 22, 28), new(104, 6, 14) };

    /// <summary>Confetti of a win, in the palette.</summary>
    public static readonly Color[] Confetti = { Coral, Sunflower, Violet, Lime, Tangerine, Sky, Cream };

    /// <summary>The player's look.</summary>
    public static CharacterLook PlayerLook { get; } = new()
    {
        Shirt = PlayerShirt, Trousers = PlayerTrousers, Badge = Gold, Skin = Skins[0], Hair = Hairs[1],
    };

    /// <summary>A watcher's look (the coat and cap are added by the scene on top of the rig).</summary>
    public static CharacterLook GuardLook { get; } = new()
    {
        Shirt = WatcherCoat, Trousers = WatcherCoat, Skin = Skins[1], Hair = Hairs[2], Shoes = Mask,
    };

    /// <summary>A crowd runner's look from indices into <see cref="CrowdShirts"/>, <see cref="CrowdTrousers"/>, skins and hairs (they wrap).</summary>
    public static CharacterLook CrowdLook(int shirt, int trousers, int skin, int hair, bool female) => new()
    {
        Shirt = CrowdShirts[Wrap(shirt, CrowdShirts.Length)],
        Trousers = CrowdTrousers[Wrap(trousers, CrowdTrousers.Length)],
        Skin = Skins[Wrap(skin, Skins.Length)], Hair = Hairs[Wrap(hair, Hairs.Length)], Female = female,
        Shoes = Wrap(trousers, 2) == 0 ? Ink : Cream,
    };

    /// <summary>A rival's look: team −1 is the lime suit, 0.. the <see cref="Teams"/>; indices wrap.</summary>
    public static CharacterLook RivalLook(int team, int skin, int hair, int badge, bool female) => new()
    {
        Shirt = team < 0 ? TrackGreen : Teams[team % Teams.Length].Shirt,
        Trousers = team < 0 ? TrackGreenDark : Teams[team % Teams.Length].Trousers,
        Skin = Skins[Wrap(skin, Skins.Length)], Hair = Hairs[Wrap(hair, Hairs.Length)], Badge = Badges[Wrap(badge, Badges.Length)],
        Female = female,
    };

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
