using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Hosting.Desktop;
using Platform.Push;
using Trelk;
using Trelk.Levels.Brawl;
using Trelk.Levels.GlassBridge;
using Trelk.Levels.Honeycomb;
using Trelk.Levels.Marbles;
using Trelk.Services;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Bench;

/// <summary>
/// The pictures of the endings in docs/: the game in its window at 540 × 960, played into a level's
/// loss (its lose panel) or win (the win moment over the celebration), then the frame is written.
/// A win is the bot's own play; a loss is the bot standing aside while a few steps bring it about.
/// </summary>
public static class EndingShots
{
    // How long the moment has been on screen when the picture is taken.
    private const float LoseShownSeconds = 0.6f;
    private const float WinShownSeconds = 1.2f;
    private const float GiveUpSeconds = 120f;

    public static int Run(string[] args)
    {
        if (args.Length < 4 || args[1] is not ("lose" or "win")
            || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
            || level < 1 || level > GameScenes.LevelCount)
        {
            Console.WriteLine($"usage: Bench endings lose|win N PNG   (N from 1 to {GameScenes.LevelCount})");
            return 2;
        }
        if (DesktopHost.MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);
        bool win = args[1] == "win";
        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-endings-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var argv = new List<string> { "--mute", "--seed", "1", "--level", level.ToString(CultureInfo.InvariantCulture) };
            if (win) argv.Add("--autoplay");
            if (!CommandLine.TryParse(argv, out var options, out string error)) throw new InvalidOperationException(error);
            Directory.CreateDirectory(dataDir);
            var engine = GameApp.CreateEngine(options, dataDir, DeploymentSettings.Defaults with { AdFillRate = 0 }, logToConsole: false);
            GameApp.Boot(engine, options);
            engine.Store.SetInt(ProgressKeys.FirstTimeOpening, 0);
            // The steps below own the input, as the bot does.
            engine.Input.AcceptsDeviceInput = false;
            using var host = new DesktopHost(engine, new DesktopHostOptions
            {
                ScreenshotPath = args[3], WindowWidth = 540, WindowHeight = 960, Unpaced = false,
            });
            host.Open();
            var loss = new Loss(level);
            double shownSince = -1;
            while (host.RunFrame())
            {
                // The notification question waits for another run: the picture is of the panel.
                if (PushService.Of(engine).PendingPrompt is not null) PushService.Of(engine).AnswerPrompt(false);
                var hud = UiManager.instance;
                if (hud is null || hud.Engine != engine || engine.Scenes.ActiveSceneIndex != level) continue;
                bool shown = win
                    ? hud.GameObject.Find(HudBuilder.WinBannerName) is { ActiveSelf: true }
                    : hud.losepanel is { ActiveSelf: true };
                if (!win && !shown) loss.Step(engine, hud);
                double now = engine.Time.RealTime;
                if (shown && shownSince < 0) shownSince = now;
                if (shownSince >= 0 && now - shownSince >= (win ? WinShownSeconds : LoseShownSeconds)) engine.Quit();
                if (now > GiveUpSeconds) { Console.WriteLine("the moment never came"); return 1; }
            }
            Console.WriteLine(host.ScreenshotWritten ? $"wrote {Path.GetFullPath(args[3])}" : "no picture written");
            return host.ScreenshotWritten ? 0 : 1;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The few steps that lose each level, one a frame: each level's own way of losing (not the clock).</summary>
    private sealed class Loss(int level)
    {
        private int step;
        private double wait;

        public void Step(Engine engine, UiManager hud)
        {
            double now = engine.Time.RealTime;
            if (now < wait) return;
            wait = now + 0.3;
            switch (level, step)
            {
                case (5, 0):
                    // The first box, then its START once the lid is off.
                    if (engine.FindObjectOfType<Level_5_boxControl>() is { box_cover: { } lid }) BotInput.TapObject(engine, lid.GameObject);
                    step++;
                    return;
                case (5, 1):
                    if (engine.Ui.TapButton(HoneycombScene.StartButtonName)) step++;
                    return;
                case (5, 2):
                    // The finger stays down until the candy cracks.
                    BotInput.Hold(engine, new Vector2(engine.Screen.Width / 2f, engine.Screen.Height * 0.45f));
                    return;
                case (_, 0):
                    if (engine.Ui.TapButton(HudBuilder.StartButton) || level == 7) step++;
                    if (level == 7) BotInput.TapScreen(engine, new Vector2(engine.Screen.Width / 2f, engine.Screen.Height * 0.7f));
                    return;
            }
            switch (level)
            {
                case 1: engine.Input.SetKey(Key.W, true); break;       // runs on while the doll watches
                case 2:                                                 // stands in the ring and takes the kicks
                    break;
                case 4:
                    if (engine.FindObjectOfType<Level_4_Controller>() is { actual_step: 1, IsJumping: false } bridge
                        && bridge.list_glasses[0] is { } a && bridge.list_glasses[1] is { } b)
                        BotInput.TapWorld(engine, (a.type == glass_type.wrong_glass ? a : b).Transform.Position);
                    break;
                case 6:
                    // Every throw at the left end of the sweep, short of the hole.
                    if (engine.FindObjectOfType<barpwr>() is { rec: { } marker } bar && engine.FindWithTag(lvl5marblectr.MarbleTag) is not null)
                    {
                        marker.AnchoredPosition = new Vector2(20f, marker.AnchoredPosition.Y);
                        bar.multicoins();
                        wait = now + 2.5;
                    }
                    break;
            }
            _ = hud;
        }
    }
}
