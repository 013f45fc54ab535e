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

    // ---------------------------------------------------------------- shared by several levels

    /// <summary>The clear day sky over the open-air yards (red light, marbles).</summary>
    public static readonly Color ClearSky = new(150, 206, 240);

    /// <summary>A warm afternoon sun (tug of war, glass bridge).</summary>
    public static readonly Color WarmSun = new(255, 238, 214);

    /// <summary>Paint of the lines on a floor (the brawl ring, the tug-of-war lanes).</summary>
    public static readonly Color FloorPaint = new(250, 246, 236);

    /// <summary>The red ring under a beaten character.</summary>
    public static readonly Color LoseMark = new(230, 40, 50, 150);

    /// <summary>Behind the boot scene, before the first level draws.</summary>
    public static readonly Color BootBackground = new(24, 24, 32);

    // ---------------------------------------------------------------- game icon

    public static class Icon
    {
        public static readonly Color SkyTop = new(110, 196, 246);
        public static readonly Color Sand = new(240, 206, 150);
    }

    // ---------------------------------------------------------------- red light

    public static class RedLight
    {
        public static readonly Color Sunlight = new(255, 244, 222);
        public static readonly Color Ambient = new(142, 146, 160);
        public static readonly Color Sand = new(226, 198, 146);
        public static readonly Color SandDark = new(219, 190, 137);
        public static readonly Color LineWhite = new(250, 250, 246);
        public static readonly Color DollCheek = new(246, 140, 120);
        public static readonly Color WatcherGun = new(34, 34, 38);
    }

    // ---------------------------------------------------------------- brawl

    public static class Brawl
    {
        public static readonly Color Sky = new(40, 36, 56);
        public static readonly Color Sunlight = new(255, 244, 226);
        public static readonly Color Ambient = new(136, 134, 156);

        public static readonly Color Floor = new(214, 200, 176);
        public static readonly Color FloorInner = new(226, 132, 86);
        public static readonly Color Pad = new(58, 72, 148);
        public static readonly Color PadTrim = new(250, 196, 62);
        public static readonly Color Post = new(236, 236, 240);
        public static readonly Color Ground = new(70, 64, 82);
        public static readonly Color Stand = new(96, 92, 112);
        public static readonly Color[] Banners = { new(232, 62, 128), new(250, 196, 62), new(60, 170, 160) };

        public static readonly Color PlayerGauge = new(70, 214, 120);
        public static readonly Color RivalGauge = new(236, 64, 72);

        /// <summary>The brawlers' own gym colours, shirt and trousers.</summary>
        public static readonly (Color Shirt, Color Trousers)[] Kits =
        {
            (new(232, 168, 40), new(70, 60, 52)),
            (new(150, 70, 180), new(52, 44, 70)),
            (new(236, 112, 60), new(64, 64, 72)),
            (new(120, 124, 136), new(44, 44, 52)),
            (new(200, 48, 60), new(60, 40, 44)),
            (new(70, 170, 110), new(40, 60, 52)),
        };
    }

    // ---------------------------------------------------------------- tug of war

    public static class TugOfWar
    {
        public static readonly Color Sky = new(120, 178, 220);
        public static readonly Color Ambient = new(120, 124, 150);

        public static readonly Color Floor = new(236, 216, 184);
        public static readonly Color FloorEdge = new(214, 190, 156);
        public static readonly Color PlayerMat = new(70, 128, 224);
        public static readonly Color EnemyMat = new(232, 112, 58);
        public static readonly Color TrenchWall = new(78, 52, 88);
        public static readonly Color PitFloor = new(38, 26, 48);
        public static readonly Color Hazard = new(255, 204, 48);
        public static readonly Color HazardDark = new(44, 40, 52);
        public static readonly Color DeadGlow = new(236, 46, 62, 96);
        public static readonly Color LoseGlow = new(236, 30, 44, 150);
        public static readonly Color Steel = new(96, 104, 126);
        public static readonly Color SteelLight = new(214, 222, 234);
        public static readonly Color BladeEdge = new(248, 250, 255);
        public static readonly Color Wood = new(104, 66, 44);
        public static readonly Color Wall = new(246, 170, 150);
        public static readonly Color WallTrim = new(250, 240, 226);
        public static readonly Color Rope = new(204, 168, 108);

        /// <summary>The pull gauge: the bar out of and in the window, its card and backs, the target and the arrow.</summary>
        public static readonly Color GaugeOut = new(255, 128, 56);
        public static readonly Color GaugeIn = new(60, 206, 120);
        public static readonly Color GaugeCard = new(22, 24, 38, 150);
        public static readonly Color SlippingBack = new(120, 28, 40, 235);
        public static readonly Color PullingBack = new(232, 240, 248, 240);
        public static readonly Color GaugeTarget = new(255, 255, 255, 40);
        public static readonly Color Arrow = Color.White;
        public static readonly Color ArrowOutline = new(30, 30, 44);
    }

    // ---------------------------------------------------------------- glass bridge

    public static class GlassBridge
    {
        public static readonly Color Sky = new(58, 72, 118);
        public static readonly Color Ambient = new(120, 128, 156);

        public static readonly Color PaneRest = new(176, 226, 244, 92);
        public static readonly Color PaneOffered = new(255, 220, 120, 150);
        public static readonly Color PaneLit = new(110, 252, 170, 205);
        public static readonly Color ShardGlass = new(190, 232, 248, 150);
        public static readonly Color Steel = new(52, 58, 76);
        public static readonly Color SteelLight = new(86, 94, 118);
        public static readonly Color Deck = new(34, 96, 108);
        public static readonly Color DeckEdge = new(242, 228, 192);
        public static readonly Color Lamp = new(255, 196, 102);
        public static readonly Color PitFloor = new(30, 34, 52);
        public static readonly Color PitStripe = new(44, 50, 74);
        public static readonly Color Tower = new(70, 80, 128);
        public static readonly Color TowerLight = new(94, 106, 158);
        public static readonly Color GateCoral = new(236, 98, 82);
        public static readonly Color FinishGlow = new(255, 206, 84, 210);
        public static readonly Color FinishRing = new(255, 244, 210);

        public static readonly Color LoseFlash = new(200, 30, 40, 70);
        public static readonly Color RouteHintCard = new(22, 24, 38, 200);
    }

    // ---------------------------------------------------------------- honeycomb

    public static class Honeycomb
    {
        public static readonly Color Sky = new(40, 44, 62);
        public static readonly Color Sunlight = new(255, 236, 204);
        public static readonly Color Ambient = new(118, 112, 128);

        /// <summary>The room: floor, walls, the table and its cloth, the lamp, the boxes.</summary>
        public static readonly Color Floor = new(118, 82, 58);
        public static readonly Color FloorDark = new(104, 72, 50);
        public static readonly Color Wall = new(92, 104, 140);
        public static readonly Color WallLow = new(64, 72, 102);
        public static readonly Color Trim = new(232, 214, 178);
        public static readonly Color Wood = new(150, 98, 60);
        public static readonly Color WoodDark = new(112, 70, 42);
        public static readonly Color Cloth = new(228, 220, 200);
        public static readonly Color LampCord = new(40, 40, 44);
        public static readonly Color LampShade = new(236, 196, 84);
        public static readonly Color Bulb = new(255, 246, 210);
        public static readonly Color Ribbon = new(246, 236, 214);

        /// <summary>The boxes to choose from, body and darker lid.</summary>
        public static readonly (Color Body, Color Dark)[] Boxes =
        {
            (new(196, 72, 64), new(160, 54, 50)),
            (new(52, 120, 156), new(40, 96, 128)),
            (new(86, 140, 88), new(66, 112, 70)),
            (new(214, 160, 52), new(178, 128, 40)),
        };

        /// <summary>The candy in its tin, and the needle.</summary>
        public static readonly Color Tin = new(184, 190, 198);
        public static readonly Color TinRim = new(150, 156, 166);
        public static readonly Color Candy = new(222, 150, 52);
        public static readonly Color CandyBubble = new(238, 178, 86);
        public static readonly Color CandyInner = new(240, 172, 70);
        public static readonly Color CandyLine = new(164, 92, 30);
        public static readonly Color CandyGroove = new(70, 36, 16);
        public static readonly Color Crumb = new(246, 190, 104);
        public static readonly Color Crack = new(96, 52, 20);
        public static readonly Color CandyDetail = new(150, 84, 28);
        public static readonly Color Needle = new(214, 220, 228);
        public static readonly Color NeedleEye = new(120, 126, 138);

        /// <summary>The guard across the table: an olive uniform, a black cap with an orange band, and a pistol.</summary>
        public static readonly Color GuardShirt = new(62, 66, 58);
        public static readonly Color GuardTrousers = new(44, 46, 42);
        public static readonly Color GuardShoes = new(30, 30, 30);
        public static readonly Color GuardBand = new(236, 120, 40);
        public static readonly Color GuardBlack = new(28, 28, 32);

        /// <summary>The press gauge: the fill while safe and near the limit, and its card near the limit.</summary>
        public static readonly Color PressSafe = new(255, 200, 61);
        public static readonly Color PressWarning = new(230, 57, 70);
        public static readonly Color PressCardWarning = new(120, 20, 32);
    }

    // ---------------------------------------------------------------- marbles

    public static class Marbles
    {
        public static readonly Color Sunlight = new(255, 240, 216);
        public static readonly Color Ambient = new(136, 140, 156);
        public static readonly Color Shadow = new(60, 40, 20, 110);

        public static readonly Color Sand = new(230, 204, 154);
        public static readonly Color SandDark = new(218, 189, 138);
        public static readonly Color SandLight = new(240, 220, 178);
        public static readonly Color Chalk = new(250, 248, 240);
        public static readonly Color PitDark = new(40, 30, 24);
        public static readonly Color HoleRim = new(120, 88, 60);
        public static readonly Color Wall = new(226, 132, 96);
        public static readonly Color WallCap = new(246, 230, 204);
        public static readonly Color Window = new(58, 82, 110);
        public static readonly Color WindowFrame = new(250, 246, 236);
        public static readonly Color Wood = new(150, 104, 64);
        public static readonly Color WoodDark = new(112, 76, 46);
        public static readonly Color Leaves = new(88, 150, 84);
        public static readonly Color LeavesDark = new(66, 124, 68);
        public static readonly Color Pot = new(190, 96, 60);
        public static readonly Color MarbleGlass = new(70, 150, 230);
        public static readonly Color MarbleBand = new(255, 206, 64);

        /// <summary>The aiming bar: dim sides, a bright centre, white marks at its edges, the sweep and its marker.</summary>
        public static readonly Color ZoneSide = new(170, 70, 52);
        public static readonly Color ZoneCentre = new(110, 226, 150);
        public static readonly Color ZoneMark = new(255, 255, 255);
        public static readonly Color ZoneMarkOutline = new(20, 20, 30, 200);
        public static readonly Color SweepFill = new(255, 255, 255, 70);
        public static readonly Color Marker = new(255, 255, 255);
        public static readonly Color MarkerOutline = new(30, 30, 40, 220);
        public static readonly Color IconOutline = new(255, 255, 255, 200);
    }

    // ---------------------------------------------------------------- final duel

    public static class FinalDuel
    {
        public static readonly Color Sky = new(160, 214, 240);
        public static readonly Color Sunlight = new(255, 242, 220);
        public static readonly Color Ambient = new(140, 148, 165);

        /// <summary>The champion: black and gold, with a red headband.</summary>
        public static readonly Color ChampionShirt = new(40, 40, 52);
        public static readonly Color ChampionTrousers = new(28, 28, 36);
        public static readonly Color ChampionBelt = new(255, 198, 64);
        public static readonly Color Headband = new(230, 57, 70);
        public static readonly Color PowerGauge = new(255, 200, 61);
        public static readonly Color HealthGauge = new(230, 57, 70);

        /// <summary>The lane over the water, its stage, the islands and the torches.</summary>
        public static readonly Color Water = new(52, 170, 184);
        public static readonly Color WaterDeep = new(38, 138, 160);
        public static readonly Color Plank = new(196, 150, 98);
        public static readonly Color PlankDark = new(176, 130, 84);
        public static readonly Color Post = new(120, 84, 56);
        public static readonly Color Rope = new(236, 224, 196);
        public static readonly Color Stone = new(214, 208, 196);
        public static readonly Color StoneRing = new(238, 92, 76);
        public static readonly Color ArchGold = new(255, 198, 64);
        public static readonly Color BannerWhite = new(250, 248, 240);
        public static readonly Color Island = new(232, 212, 160);
        public static readonly Color Palm = new(70, 150, 86);
        public static readonly Color PalmTrunk = new(150, 112, 70);
        public static readonly Color Flame = new(255, 170, 40);

        /// <summary>Food along the lane, body and top; and the glow round each.</summary>
        public static readonly (Color Body, Color Top)[] Foods =
        {
            (new(226, 44, 52), new(70, 160, 70)),    // apple
            (new(255, 150, 30), new(70, 160, 70)),   // orange
            (new(246, 214, 90), new(160, 110, 60)),  // bun
        };
        public static readonly Color FoodGlow = new(255, 255, 255, 70);
    }
}
