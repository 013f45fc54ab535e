using Platform;
using Platform.Animation;

namespace Trelk.Content;

/// <summary>The colours the levels share: the player's team, the rival teams, skins, hair and badges.</summary>
public static class Palette
{
    /// <summary>The player's own colours, the same blue in every level.</summary>
    public static readonly Color PlayerShirt = new(44, 104, 236);
    public static readonly Color PlayerTrousers = new(34, 82, 200);

    /// <summary>The crowd's track suit; most rivals wear it.</summary>
    public static readonly Color TrackGreen = new(38, 140, 118);
    public static readonly Color TrackGreenDark = new(30, 118, 100);

    /// <summary>The gold of the "YOU" label and of the player's badge.</summary>
    public static readonly Color Gold = new(255, 214, 70);

    /// <summary>Rival teams, shirt and trousers.</summary>
    public static readonly (Color Shirt, Color Trousers)[] Teams =
    {
        (new(168, 44, 66), new(138, 34, 54)),    // maroon
        (new(236, 138, 44), new(206, 112, 32)),  // orange
        (new(62, 62, 74), new(46, 46, 56)),      // charcoal
    };

    public static readonly Color[] Skins = { new(240, 200, 164), new(214, 168, 128), new(176, 124, 88), new(122, 84, 58) };
    public static readonly Color[] Hairs = { new(36, 28, 22), new(70, 46, 28), new(22, 20, 20), new(150, 104, 50) };
    public static readonly Color[] Badges = { new(250, 250, 250), new(250, 250, 250), new(255, 214, 70), new(250, 250, 250) };

    /// <summary>The guards: pink suits, black masks.</summary>
    public static readonly Color GuardPink = new(232, 62, 128);
    public static readonly Color Mask = new(26, 26, 32);

    /// <summary>The player's look.</summary>
    public static CharacterLook PlayerLook { get; } = new()
    {
        Shirt = PlayerShirt, Trousers = PlayerTrousers, Badge = Gold, Skin = Skins[0], Hair = Hairs[1],
    };

    public static CharacterLook GuardLook { get; } = new()
    {
        Shirt = GuardPink, Trousers = GuardPink, Skin = Mask, Hair = Mask, Shoes = Mask,
    };

    /// <summary>A rival's look: team −1 is the track suit, 0.. the <see cref="Teams"/>; indices wrap.</summary>
    public static CharacterLook RivalLook(int team, int skin, int hair, int badge, bool female) => new()
    {
        Shirt = team < 0 ? TrackGreen : Teams[team % Teams.Length].Shirt,
        Trousers = team < 0 ? TrackGreenDark : Teams[team % Teams.Length].Trousers,
        Skin = Skins[skin % Skins.Length], Hair = Hairs[hair % Hairs.Length], Badge = Badges[badge % Badges.Length], Female = female,
    };
}
