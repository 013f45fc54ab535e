using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Platform.UI;
using Trelk.Shell;

namespace Trelk.Levels.RedLight;

/// <summary>
/// Build index 1: a long sandy field between painted walls, the start line and the finish, the doll
/// under its tree at the far end, a crowd of rivals with the player's runner among them, the follow
/// camera, the HUD with the red bar, the joystick and the rating prompt.
/// </summary>
public static class RedLightScene
{
    public const int BuildIndex = 1;

    // Tuned values. The runner needs about 14.5 s of green light for the 65 units to the finish: a
    // player who stops at every watch gets there in the fifth or sixth song (about 40-47 s), one who
    // keeps running is caught at the end of the first song (4.7 s, some 21 units out), and the clock
    // leaves over 20 s to spare. The runner is a little quicker than the rivals (3 to 4 units a second).
    public const float MoveSpeed = 225f;      // × the 0.02 s step: 4.5 units a second at full stick
    public const float RunnerDrag = 20f;      // ground friction: a body let go (shot, or at the finish) stops in a few steps
    public const float MaxX = 12.5f;
    public const float MaxZ = 34f;
    public const float Countdown = 70f;
    public const float FirstSong = Content.GameSounds.SongSeconds;
    public const float CameraSpeed = 4f;

    public const float StartLineZ = -30f;
    public const float FinishLineZ = 30.5f;
    public const float DollZ = 43f;
    public const float FieldHalfWidth = 14.5f;
    public static readonly Vector3 RunnerStart = new(0f, 0f, -34.2f);
    public static readonly Vector3 CameraOffset = new(0f, 6f, -10f);
    public const float CameraPitch = 12f;

    public const int RivalColumns = 10;
    public const int RivalRows = 5;

    public const string RateCloseButton = "RateCloseButton";
    public const string RateSubmitButton = "RateSubmitButton";
    public static string StarButton(int k) => StarButtons[k];
    private static readonly string[] StarButtons = { "", "Star1", "Star2", "Star3", "Star4", "Star5" };

    private static readonly Color Sky = new(146, 204, 238);
    private static readonly Color Sand = new(226, 198, 146);
    private static readonly Color SandDark = new(219, 190, 137);
    private static readonly Color WallBlue = new(132, 192, 236);
    private static readonly Color WallTrim = new(246, 236, 214);
    private static readonly Color Cloud = new(250, 252, 255);
    private static readonly Color LineWhite = new(250, 250, 246);
    private static readonly Color FinishRed = new(222, 48, 64);

    private static readonly Color TrackGreen = new(38, 140, 118);
    private static readonly Color TrackGreenDark = new(30, 118, 100);
    private static readonly (Color Shirt, Color Trousers)[] Teams =
    {
        (new(168, 44, 66), new(138, 34, 54)),    // maroon
        (new(236, 138, 44), new(206, 112, 32)),  // orange
        (new(62, 62, 74), new(46, 46, 56)),      // charcoal
    };
    private static readonly Color[] Skins = { new(240, 200, 164), new(214, 168, 128), new(176, 124, 88), new(122, 84, 58) };
    private static readonly Color[] Hairs = { new(36, 28, 22), new(70, 46, 28), new(22, 20, 20), new(150, 104, 50) };
    private static readonly Color[] Badges = { new(250, 250, 250), new(250, 250, 250), new(255, 214, 70), new(250, 250, 250) };
    private static readonly Color PlayerShirt = new(44, 104, 236);
    private static readonly Color PlayerTrousers = new(34, 82, 200);
    private static readonly Color GuardPink = new(232, 62, 128);
    private static readonly Color Mask = new(26, 26, 32);

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Red Light");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        var sun = LevelSceneKit.AddSun(engine, new Vector3(52, -35, 0));
        sun.Color = new Color(255, 244, 222);
        sun.Ambient = new Color(142, 146, 160);

        BuildField(engine, content);
        var doll = BuildDoll(engine, content);
        BuildTree(engine, content);
        BuildGuards(engine, content);

        var runner = BuildRunner(engine, content);
        var player = runner.GetComponent<PlayerController>()!;
        BuildCrowd(engine, content);

        var camera = LevelSceneKit.AddCamera(engine, RunnerStart + CameraOffset, new Vector3(CameraPitch, 0, 0), 60f, Sky);
        camera.GameObject.AddComponent<camfollow>().speed = CameraSpeed;
        var confetti = engine.CreateObject("WinEffect", camera.GameObject);
        confetti.Transform.LocalPosition = new Vector3(0, 1.5f, 7f);
        var burst = confetti.AddComponent<ParticleBurst>();
        burst.ApplyPreset(ParticlePreset.Confetti);
        burst.PlayOnAwake = true;
        confetti.SetActive(false);

        UiManager hud = null!;
        hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Red Light",
            Hint = "Run to the finish while the doll sings. Freeze the moment she turns!",
            OnStart = h => h.btnstart(),
            Countdown = Countdown,
            RedLight = true,
            Tutorial = "Hold the joystick to run while the doll sings: that is the green light.\n" +
                       "When the red bar is full she turns round. Let go and stand still!\n" +
                       "Anyone who moves while she watches is out.\n" +
                       "Cross the finish line before the clock runs out.",
            OnTutorialOk = h => h.Okay(),
            BloodEffect = BloodPrefab,
            WinEffect = confetti,
        });
        player.joystick = UiKit.Joystick(hud.gameplaypanel!, "Joystick");
        // The clock and the red bar are on screen from the start, waiting for the run.
        hud.gameplaypanel!.SetActive(true);
        if (hud.timershow is not null) hud.timershow.Text = ((int)Countdown).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (hud.txtpr is not null) hud.txtpr.Text = hud.timershow?.Text ?? "";
        BuildRatePrompt(engine, player);
        _ = doll;
    }

    /// <summary>The blood burst copied onto a runner that is shot.</summary>
    public static readonly Prefab BloodPrefab = new("BloodEffect", e =>
    {
        var o = e.CreateObject("BloodEffect");
        var p = o.AddComponent<ParticleBurst>();
        p.ApplyPreset(ParticlePreset.Blood);
        p.Count = 60;
        p.FloorHeight = 0.03f;
        p.PlayOnAwake = true;
        return o;
    });

    // ---------------------------------------------------------------- field

    private static void BuildField(Engine engine, GameObject content)
    {
        var sand = Mat(engine, Sand);
        Block(engine, "Floor", new Vector3(0, -0.1f, 5), new Vector3(FieldHalfWidth * 2 + 2, 0.2f, 110), sand, content);

        // Darker patches of trodden sand, laid out the same every time.
        var patch = Mat(engine, SandDark);
        var rng = new Random(7);
        for (int i = 0; i < 16; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (FieldHalfWidth - 2);
            float z = -42 + (float)rng.NextDouble() * 92;
            float s = 2f + (float)rng.NextDouble() * 4f;
            Block(engine, "Patch", new Vector3(x, 0.004f, z), new Vector3(s, 0.01f, s * (0.5f + (float)rng.NextDouble() * 0.6f)),
                patch, content, PrimitiveShape.Cylinder);
        }

        Block(engine, "StartLine", new Vector3(0, 0.012f, StartLineZ), new Vector3(FieldHalfWidth * 2, 0.02f, 0.35f),
            Mat(engine, LineWhite), content);
        // The finish: a painted band, chequered posts, and the body the runners touch.
        Block(engine, "FinishLine", new Vector3(0, 0.012f, FinishLineZ - 0.3f), new Vector3(FieldHalfWidth * 2, 0.02f, 0.6f),
            Mat(engine, FinishRed), content);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FieldHalfWidth - 0.6f);
            for (int k = 0; k < 6; k++)
                Block(engine, "FinishPost", new Vector3(x, 0.3f + k * 0.6f, FinishLineZ - 0.3f), new Vector3(0.5f, 0.6f, 0.5f),
                    Mat(engine, k % 2 == 0 ? FinishRed : LineWhite), content);
        }
        var finish = engine.CreateObject("Finish", content);
        finish.Tag = PlayerController.FinishTag;
        finish.Transform.Position = new Vector3(0, 1.5f, FinishLineZ + 0.5f);
        finish.AddComponent<BoxCollider>().Size = new Vector3(FieldHalfWidth * 2, 3f, 1f);

        // Painted walls with clouds, down both sides and across both ends.
        // Flat paint: the mural reads the same on both sides whatever the sun does.
        var wall = new Material(WallBlue) { Unlit = true, Name = "wall" };
        var trim = new Material(WallTrim) { Unlit = true, Name = "wall trim" };
        var cloud = new Material(Cloud) { Unlit = true, Name = "cloud" };
        const float height = 9f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FieldHalfWidth + 0.5f);
            Block(engine, "Wall", new Vector3(x, height / 2, 5), new Vector3(1, height, 110), wall, content);
            Block(engine, "WallTrim", new Vector3(x - side * 0.05f, 0.4f, 5), new Vector3(1.05f, 0.8f, 110), trim, content);
            for (int c = 0; c < 7; c++)
            {
                float z = -38 + c * 14 + (side > 0 ? 6 : 0);
                float y = 5.2f + (c % 3) * 0.9f;
                for (int puff = 0; puff < 3; puff++)
                    Block(engine, "Cloud", new Vector3(x - side * 0.5f, y + (puff == 1 ? 0.6f : 0), z + (puff - 1) * 2.2f),
                        new Vector3(0.1f, 2.2f + (puff == 1 ? 0.8f : 0), 3.6f), cloud, content, PrimitiveShape.Sphere);
            }
        }
        Block(engine, "BackWall", new Vector3(0, height / 2, 60), new Vector3(FieldHalfWidth * 2 + 2, height, 1), wall, content);
        Block(engine, "FrontWall", new Vector3(0, height / 2, -50), new Vector3(FieldHalfWidth * 2 + 2, height, 1), wall, content);
    }

    // ---------------------------------------------------------------- the doll

    private static GameObject BuildDoll(Engine engine, GameObject content)
    {
        var doll = engine.CreateObject("Doll", content);
        doll.Transform.Position = new Vector3(0, 0, DollZ);
        doll.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        doll.Transform.EulerAngles = Vector3.Zero;
        var ctr = doll.AddComponent<enemCtr>();
        ctr.mytimer = FirstSong;

        var skin = Mat(engine, new Color(246, 210, 178));
        var dress = Mat(engine, new Color(244, 128, 36));
        var shirt = Mat(engine, new Color(255, 214, 64));
        var hair = Mat(engine, new Color(26, 22, 22));
        var white = Mat(engine, new Color(252, 252, 252));
        var black = Mat(engine, new Color(30, 28, 30));
        var cheek = Mat(engine, new Color(244, 150, 150));
        var mouth = Mat(engine, new Color(170, 40, 48));
        var tie = Mat(engine, new Color(232, 62, 128));
        var t = doll.Transform;

        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.42f;
            Part(engine, "Shoe", t, PrimitiveShape.Cube, black, new(x, 0.17f, 0.12f), new(0.55f, 0.34f, 0.85f));
            Part(engine, "Sock", t, PrimitiveShape.Cylinder, white, new(x, 0.7f, 0), new(0.5f, 0.8f, 0.5f));
            Part(engine, "Leg", t, PrimitiveShape.Cylinder, skin, new(x, 1.6f, 0), new(0.44f, 1.6f, 0.44f));
        }
        Part(engine, "Skirt", t, PrimitiveShape.Sphere, dress, new(0, 2.85f, 0), new(2.5f, 1.9f, 2.3f));
        Part(engine, "SkirtHem", t, PrimitiveShape.Cylinder, dress, new(0, 2.55f, 0), new(2.35f, 0.5f, 2.15f));
        Part(engine, "Bodice", t, PrimitiveShape.Cylinder, dress, new(0, 4.2f, 0), new(1.45f, 1.6f, 1.25f));
        Part(engine, "Shirt", t, PrimitiveShape.Sphere, shirt, new(0, 5.0f, 0), new(1.6f, 0.7f, 1.35f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(engine, "Sleeve", t, PrimitiveShape.Sphere, shirt, new(side * 0.9f, 4.85f, 0), new(0.75f, 0.7f, 0.75f));
            var arm = engine.CreateObject("Arm", t);
            arm.Transform.LocalPosition = new Vector3(side * 0.98f, 4.7f, 0);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, side * 8f);
            Part(engine, "Forearm", arm.Transform, PrimitiveShape.Cylinder, skin, new(0, -0.8f, 0), new(0.3f, 1.5f, 0.3f));
            Part(engine, "Hand", arm.Transform, PrimitiveShape.Sphere, skin, new(0, -1.62f, 0.02f), new(0.36f, 0.4f, 0.36f));
            Part(engine, "Strap", t, PrimitiveShape.Cube, dress, new(side * 0.45f, 5.05f, 0), new(0.22f, 0.5f, 1.32f));
        }
        Part(engine, "Neck", t, PrimitiveShape.Cylinder, skin, new(0, 5.35f, 0), new(0.42f, 0.35f, 0.42f));
        Part(engine, "Head", t, PrimitiveShape.Sphere, skin, new(0, 6.25f, 0.02f), new(1.7f, 1.8f, 1.65f));
        Part(engine, "Hair", t, PrimitiveShape.Sphere, hair, new(0, 6.5f, -0.14f), new(1.84f, 1.72f, 1.62f));
        Part(engine, "Fringe", t, PrimitiveShape.Sphere, hair, new(0, 6.88f, 0.4f), new(1.5f, 0.62f, 0.95f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(engine, "Pigtail", t, PrimitiveShape.Sphere, hair, new(side * 1.05f, 6.05f, -0.15f), new(0.62f, 0.95f, 0.62f));
            Part(engine, "HairTie", t, PrimitiveShape.Sphere, tie, new(side * 0.86f, 6.55f, -0.12f), new(0.3f, 0.3f, 0.3f));
            Part(engine, "Eye", t, PrimitiveShape.Sphere, white, new(side * 0.33f, 6.3f, 0.78f), new(0.36f, 0.34f, 0.14f));
            Part(engine, "Pupil", t, PrimitiveShape.Sphere, black, new(side * 0.33f, 6.28f, 0.84f), new(0.2f, 0.24f, 0.08f));
            Part(engine, "Cheek", t, PrimitiveShape.Sphere, cheek, new(side * 0.52f, 5.98f, 0.7f), new(0.28f, 0.16f, 0.08f));
        }
        Part(engine, "Mouth", t, PrimitiveShape.Cube, mouth, new(0, 5.82f, 0.8f), new(0.3f, 0.07f, 0.06f));
        return doll;
    }

    private static void BuildTree(Engine engine, GameObject content)
    {
        var tree = engine.CreateObject("Tree", content);
        tree.Transform.Position = new Vector3(0.6f, 0, DollZ + 7f);
        tree.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var t = tree.Transform;
        var bark = Mat(engine, new Color(112, 78, 52));
        var leaves = Mat(engine, new Color(96, 142, 70));
        var leavesDark = Mat(engine, new Color(74, 118, 56));
        Part(engine, "Trunk", t, PrimitiveShape.Cylinder, bark, new(0, 4f, 0), new(1.1f, 8f, 1.1f));
        var branchL = engine.CreateObject("Branch", t);
        branchL.Transform.LocalPosition = new Vector3(-0.4f, 6.2f, 0);
        branchL.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        Part(engine, "Wood", branchL.Transform, PrimitiveShape.Cylinder, bark, new(0, 1.4f, 0), new(0.5f, 2.8f, 0.5f));
        var branchR = engine.CreateObject("Branch", t);
        branchR.Transform.LocalPosition = new Vector3(0.4f, 6.8f, 0);
        branchR.Transform.LocalEulerAngles = new Vector3(0, 0, -35);
        Part(engine, "Wood", branchR.Transform, PrimitiveShape.Cylinder, bark, new(0, 1.3f, 0), new(0.45f, 2.6f, 0.45f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leaves, new(0, 10.2f, 0), new(6.5f, 4.6f, 5.5f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leavesDark, new(-3f, 8.8f, 0.4f), new(4.2f, 3.2f, 4f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leavesDark, new(3.1f, 9.2f, -0.3f), new(4.4f, 3.4f, 4f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leaves, new(1.2f, 11.8f, -0.5f), new(4f, 2.8f, 3.6f));
    }

    private static void BuildGuards(Engine engine, GameObject content)
    {
        var look = new CharacterLook { Shirt = GuardPink, Trousers = GuardPink, Skin = Mask, Hair = Mask, Shoes = Mask };
        var gun = Mat(engine, new Color(34, 34, 38));
        Vector3[] spots = { new(-5.5f, 0, DollZ - 4f), new(5.5f, 0, DollZ - 4f), new(-10.5f, 0, DollZ - 2f), new(10.5f, 0, DollZ - 2f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var g = CharacterRig.Build(engine, "Guard", look, content.Transform);
            g.Transform.Position = spots[i];
            g.Transform.EulerAngles = new Vector3(0, 180, 0);
            g.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1.15f);
            g.GetComponent<Animator>()!.Play("pistol");
            var hand = g.GetComponent<CharacterRig>()!.GetBone(Bone.LowerArmR);
            Part(engine, "Gun", hand, PrimitiveShape.Cube, gun, new(0, -0.3f, 0.12f), new(0.07f, 0.12f, 0.34f));
        }
    }

    // ---------------------------------------------------------------- runners

    private static GameObject BuildRunner(Engine engine, GameObject content)
    {
        var look = new CharacterLook
        {
            Shirt = PlayerShirt, Trousers = PlayerTrousers, Badge = new Color(255, 214, 70),
            Skin = Skins[0], Hair = Hairs[1],
        };
        var o = CharacterRig.Build(engine, "Player", look, content.Transform);
        o.Tag = "Player";
        o.Transform.Position = RunnerStart;
        var rb = Body(o, RunnerDrag);
        o.AddComponent<Outline>();
        var pc = o.AddComponent<PlayerController>();
        pc.thisRigidbody = rb;
        pc.moveSpeed = MoveSpeed;
        pc.RotSpeed = 10f;
        pc.maxX = MaxX;
        pc.maxZ = MaxZ;

        // A marker over the head, so the player finds the runner in the crowd.
        var label = UiKit.WorldCanvas(o, "YouMarker", new Vector3(0, 2.35f, 0), new Vector2(160, 90));
        UiKit.Label(label.GameObject, "You", "YOU", UiAnchor.Center, Vector2.Zero, new Vector2(160, 90), 64, new Color(255, 214, 70));

        var ring = Block(engine, "LoseMark", Vector3.Zero, new Vector3(1.8f, 0.02f, 1.8f),
            new Material(new Color(230, 40, 50, 150)), o, PrimitiveShape.Cylinder);
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        ring.GameObject.SetActive(false);
        pc.looseObj = ring.GameObject;
        return o;
    }

    private static void BuildCrowd(Engine engine, GameObject content)
    {
        var rng = new Random(11);
        var looks = new Dictionary<(int, int, int, int, bool), CharacterLook>();
        int n = 0;
        for (int row = 0; row < RivalRows; row++)
        {
            for (int col = 0; col < RivalColumns; col++)
            {
                // Columns either side of a lane down the middle, where the player's runner starts.
                int half = col < RivalColumns / 2 ? col - RivalColumns / 2 : col - RivalColumns / 2 + 1;
                float x = MathF.Sign(half) * (1.5f + (MathF.Abs(half) - 1) * 2.45f) + (float)(rng.NextDouble() - 0.5) * 0.5f;
                float z = StartLineZ - 1f - row * 1.6f + (float)(rng.NextDouble() - 0.5) * 0.5f;
                int team = rng.Next(10) < 6 ? -1 : rng.Next(Teams.Length);
                bool female = rng.Next(3) == 0;
                int skin = rng.Next(Skins.Length), hair = rng.Next(Hairs.Length), badge = rng.Next(Badges.Length);
                var key = (team, skin, hair * 8 + badge, 0, female);
                if (!looks.TryGetValue(key, out var look))
                {
                    look = new CharacterLook
                    {
                        Shirt = team < 0 ? TrackGreen : Teams[team].Shirt,
                        Trousers = team < 0 ? TrackGreenDark : Teams[team].Trousers,
                        Skin = Skins[skin], Hair = Hairs[hair], Badge = Badges[badge], Female = female,
                    };
                    looks[key] = look;
                }
                var o = CharacterRig.Build(engine, "Rival " + (++n), look, content.Transform);
                o.Transform.Position = new Vector3(x, 0, z);
                Body(o, 8f);
                o.AddComponent<Outline>();
                o.AddComponent<aiplayer>().femal = female;
            }
        }
    }

    private static Rigidbody Body(GameObject o, float drag)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.Drag = drag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        box.Center = new Vector3(0, 0.9f, 0);
        return rb;
    }

    // ---------------------------------------------------------------- rating prompt

    private static void BuildRatePrompt(Engine engine, PlayerController player)
    {
        // Above the HUD, so the feedback note shows over the win panel.
        var canvas = UiKit.ScreenCanvas(engine, "RatingCanvas", sortOrder: 20).GameObject;
        var gold = UiTheme.Accent;

        var pop = UiKit.Panel(canvas, "RatePanel").GameObject;
        var card = UiKit.Card(pop, "RateCard", Vector2.Zero, new Vector2(920, 860)).GameObject;
        UiKit.Label(card, "Title", "ENJOYING THE GAME?", UiAnchor.Top, new Vector2(0, -110), new Vector2(880, 120), 62, gold);
        UiKit.Label(card, "Line", "Tap a star to rate us.", UiAnchor.Top, new Vector2(0, -220), new Vector2(820, 90),
            UiTheme.BodySize, UiTheme.TextMuted, bold: false);
        var stars = new GameObject?[6];
        for (int k = 1; k <= 5; k++)
        {
            int rating = k;
            var b = UiKit.Button(card, StarButtons[k], "", UiAnchor.Center, new Vector2((k - 3) * 160, 30),
                () => player.RateGame(rating), new Vector2(150, 150), new Color(255, 255, 255, 24));
            UiKit.Label(b.GameObject, "Empty", "\u2606", UiAnchor.Center, Vector2.Zero, new Vector2(150, 150), 130,
                new Color(255, 255, 255, 150), bold: false);
            var filled = UiKit.Label(b.GameObject, "Filled", "\u2605", UiAnchor.Center, Vector2.Zero, new Vector2(150, 150), 130,
                gold, bold: false).GameObject;
            filled.SetActive(false);
            stars[k] = filled;
        }
        UiKit.Button(card, RateCloseButton, "NOT NOW", UiAnchor.Bottom, new Vector2(-200, 130), player.Rateclose,
            new Vector2(360, 150), new Color(96, 100, 124));
        UiKit.Button(card, RateSubmitButton, "SUBMIT", UiAnchor.Bottom, new Vector2(200, 130), player.Submit,
            new Vector2(360, 150), UiTheme.Primary);
        pop.SetActive(false);

        var feedback = UiKit.Group(canvas, "FeedbackPanel").GameObject;
        var note = UiKit.Card(feedback, "FeedbackCard", new Vector2(0, 560), new Vector2(880, 300));
        note.RaycastTarget = false;
        UiKit.Label(note.GameObject, "Title", "THANK YOU!", UiAnchor.Top, new Vector2(0, -90), new Vector2(820, 110), 80, gold);
        UiKit.Label(note.GameObject, "Line", "Your rating helps us make the game better.", UiAnchor.Center, new Vector2(0, -40),
            new Vector2(820, 90), UiTheme.BodySize, UiTheme.TextMuted, bold: false);
        feedback.SetActive(false);

        player.ratepop = pop;
        player.feedback = feedback;
        player.starts = stars;
    }

    // ---------------------------------------------------------------- helpers

    private static Material Mat(Engine engine, Color c) => CharacterRig.MaterialFor(engine, c);

    // Sizes are full extents: the kit scales capsules and cylinders itself.
    private static MeshRenderer Block(Engine engine, string name, Vector3 center, Vector3 size, Material material,
        GameObject parent, PrimitiveShape shape = PrimitiveShape.Cube) =>
        LevelSceneKit.Block(engine, name, center, size, material, parent, shape);

    /// <summary>A mesh under a parent, placed and sized (full extents) in the parent's space.</summary>
    private static void Part(Engine engine, string name, Transform parent, PrimitiveShape shape, Material material,
        Vector3 position, Vector3 size) => Primitives.Create(engine, name, parent, shape, material, position, size);
}
