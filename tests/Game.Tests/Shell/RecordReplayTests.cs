/*
 * Checks that a recorded session can be replayed exactly, and that unusable recordings are
 * refused. Play drives a game with a recorder attached; the first test then replays the file
 * through GameApp.Run into a fresh folder and compares the events sent and the lines logged. That
 * holds only if the recording carries all that the run depends on: seed, arguments, settings,
 * starting files, frame times and input. The other tests write recordings by hand, one in the
 * older version that must still play and several that TryPrepareReplay must turn down.
 */
using Platform;
using Trelk.Services;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>A session played with the pointer and keys at a window's uneven frame times, recorded, then replayed headless.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// A player on the red light: allows notifications, presses START with a gamepad's A (held for a
    /// few frames) and the tutorial's OK with a quick A, runs in bursts with the up key, the d-pad,
    /// the joystick dragged and the pad's stick, pauses and resumes with the pad's Start, at frame
    /// times between 14 and 20 ms, until the level ends and a little after (ads and the rating
    /// prompt closed, the end panel's button tapped). START and OK are pressed only with the pad.
    /// </summary>
    private static void Play(GameFixture game, string recording)
    {
        var engine = game.Engine;
        // Gathered before Boot, because booting writes to the data folder and the replay has to
        // start from the state before that.
        var files = SessionRecording.StartingFiles(game.DataDir);
        // The recorder also starts before Boot, so no frame is missed. AdFillRate matches the fill
        // rate the test gives the fixture, so that the replay meets the same ads.
        using var recorder = SessionRecording.Start(engine, game.Options, DeploymentSettings.Defaults with { AdFillRate = 1 }, files);
        game.Boot();
        // A fixed seed gives the same uneven frame times on every run, so a failure can be
        // repeated.
        var jitter = new Random(5);
        float Dt() => 0.014f + (float)jitter.NextDouble() * 0.006f;
        // startHeld is shared by START and the tutorial. On START, counts 1 and 2 hold A, 3 to 5
        // release it, 6 to 8 hold it again and so on, so a press that had no effect is followed by
        // another.
        int frame = 0, startHeld = 0, runFrames = 0;
        // started turns true only once the tutorial has been seen and both buttons are gone.
        // Frames before START appears therefore do not count as play.
        bool started = false, paused = false, sawTutorial = false;
        double endedAt = -1;
        bool tapped = false;
        // At about 17 ms a frame, 7200 frames are roughly two minutes. Running out leaves tapped
        // false, which the assert after the loop reports.
        while (frame++ < 60 * 120)
        {
            var ui = engine.Ui;
            var input = engine.Input;
            // Pad buttons are released at the top of each frame, so a press lasts one frame unless
            // the code below sets it again.
            input.SetPadButton(PadButton.A, false);
            input.SetPadButton(PadButton.Start, false);
            if (ui.FindButton(PushPrompt.AllowButtonName) is not null) ui.TapButton(PushPrompt.AllowButtonName);
            else if (endedAt >= 0)
            {
                // Input set during the run stays set until changed, so all of it is let go once
                // the level has ended.
                input.SetKey(Key.Up, false);
                input.SetPadButton(PadButton.DPadUp, false);
                input.SetStick(System.Numerics.Vector2.Zero);
                input.SetPointer(input.PointerPosition, false);
                // The body is empty because the taps happen in the condition. At most one button
                // is tapped in a frame, and the end panel gets its turn only when no ad or rating
                // prompt was there to close.
                if (ui.TapButton(AdOverlay.CloseButtonName) || ui.TapButton(Trelk.Shell.Kit.RatingPrompt.CloseButton)) { }
                else if (ui.TapButton(HudBuilder.RetryButton) || ui.TapButton(HudBuilder.NextButton)) tapped = true;
            }
            else if (!started && ui.FindButton(HudBuilder.StartButton) is not null) input.SetPadButton(PadButton.A, ++startHeld % 6 < 3);
            else if (!started && ui.FindButton(HudBuilder.TutorialButton) is not null)
            {
                sawTutorial = true;
                // A tap every sixth frame, unlike the held presses on START, so the recording has
                // to carry both kinds of press.
                if (++startHeld % 6 == 0) input.TapPadButton(PadButton.A);
            }
            else if (!started) started = sawTutorial;
            if (started && endedAt < 0)
            {
                runFrames++;
                // Nothing but the pad's Start while the pause menu is open.
                int phase = runFrames is > 90 and < 150 ? -1 : frame / 40 % 5;
                // Each phase lasts 40 frames: frames 200 to 239 give phase 0 (key), then come the
                // d-pad, the pointer, the stick and an idle phase 4. Phase -1 matches none of them
                // and so releases everything.
                input.SetKey(Key.Up, phase == 0);
                input.SetPadButton(PadButton.DPadUp, phase == 1);
                // Over its 40 frames the drag moves y from 700 to 622. In other phases the
                // position still moves, but with the pointer up.
                input.SetPointer(new System.Numerics.Vector2(270, 700 - (frame % 40) * 2), phase == 2);
                input.SetStick(phase == 3 ? new System.Numerics.Vector2(0.1f, 0.9f) : System.Numerics.Vector2.Zero);
                // Once, early in the run: the pad's Start pauses, and a second later resumes.
                if (runFrames == 90 || runFrames == 150)
                {
                    input.SetPadButton(PadButton.Start, true);
                    paused = runFrames == 90;
                }
            }
            engine.Frame(Dt());
            // Checked only after Frame, which is what takes in the Start press: paused from run
            // frame 90, running again from 150.
            if (runFrames == 90 || runFrames == 150) Assert.Equal(paused, engine.IsGamePaused);
            bool ended = UiManager.instance is { } hud && (hud.winpanel is { ActiveInHierarchy: true } || hud.losepanel is { ActiveInHierarchy: true });
            // Set once and never cleared, so no run input returns even if the tapped button starts
            // another level. The ten further seconds get what follows the tap into the recording.
            if (ended && endedAt < 0) endedAt = engine.Time.RealTime;
            if (tapped && engine.Time.RealTime > endedAt + 10) break;
        }
        Assert.True(tapped, "the level did not end in two minutes of play");
        Assert.True(recorder.Frames > 100);
    }

    [Fact]
    public void A_recorded_session_replayed_headless_sends_the_same_events_and_logs_the_same_lines()
    {
        string root = Path.Combine(Path.GetTempPath(), "trelk-record-" + Guid.NewGuid().ToString("N"));
        string recording = Path.Combine(root, "session.trelkrec"), played = Path.Combine(root, "played"), replayed = Path.Combine(root, "replayed");
        Directory.CreateDirectory(root);
        try
        {
            string[] wire, log;
            using (var game = new GameFixture($"--level 1 --record {recording}", seed: 11, dataDir: played, fillRate: 1, answerPush: false))
            {
                Play(game, recording);
                // Play has returned and disposed its recorder by now, so the recording is finished
                // before the replay reads it.
                wire = RunFiles.Wire(played);
                log = RunFiles.GameLines(played);
            }
            // Two empty lists would also be equal, so this makes sure there is a level outcome to
            // compare.
            Assert.True(wire.Any(l => l.Contains("level_", StringComparison.Ordinal)), string.Join("\n", log)); // the level's outcome went out

            Assert.True(CommandLine.TryParse(["--replay", recording, "--headless", "--data-dir", replayed], out var options, out string error), error);
            Assert.Equal(0, GameApp.Run(options));

            Assert.Equal(wire, RunFiles.Wire(replayed));
            Assert.Equal(log, RunFiles.GameLines(replayed));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_recording_from_before_pad_buttons_were_kept_still_replays()
    {
        string root = Path.Combine(Path.GetTempPath(), "trelk-oldrec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Version 1: no "pad" or "padTaps" in any frame; the player taps START with the pointer.
            var lines = new List<string>
            {
                "{\"kind\":\"trelk-recording\",\"version\":1,\"seed\":3,\"headless\":true,\"args\":[\"--level\",\"1\"],\"settings\":{},\"files\":{}}",
            };
            // 240 frames of 1/60 s make 4 seconds. Frame 0 sets the screen and the focus, and
            // frame 120, two seconds in, has the only pointer entry, at the middle of the 540 by
            // 960 screen.
            for (int f = 0; f < 240; f++)
                lines.Add(f == 120 ? $"{{\"f\":{f},\"dt\":\"0.016666668\",\"pointer\":[270,480,false,true],\"screen\":[540,960]}}"
                    : $"{{\"f\":{f},\"dt\":\"0.016666668\"{(f == 0 ? ",\"screen\":[540,960],\"focus\":true" : "")}}}");
            string file = Path.Combine(root, "old.trelkrec"), data = Path.Combine(root, "data");
            File.WriteAllLines(file, lines);
            Assert.True(CommandLine.TryParse(["--replay", file, "--headless", "--data-dir", data], out var options, out string error), error);
            Assert.Equal(0, GameApp.Run(options));
            Assert.Contains("Enabling data collection.", RunFiles.GameLines(data)); // it played its frames
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A wrong kind and an unknown version, here 3, share one message, while text that is not JSON
    /// and an empty file have their own.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"something else\",\"version\":1}\n", "is not a recording of this version of the game")]
    [InlineData("{\"kind\":\"trelk-recording\",\"version\":3,\"seed\":1,\"headless\":true,\"args\":[],\"settings\":{},\"files\":{}}\n", "is not a recording of this version of the game")]
    [InlineData("not json\n", "is not a recording of this game")]
    [InlineData("", "is empty")]
    [InlineData("{\"kind\":\"trelk-recording\",\"version\":1,\"seed\":1,\"headless\":true,\"args\":[],\"settings\":{},\"files\":{\"../outside.json\":\"{}\"}}\n",
        "names a file outside its data folder: ../outside.json")]
    public void A_file_that_is_no_recording_is_refused_with_one_line_and_writes_nothing_outside(string content, string problem)
    {
        string root = Path.Combine(Path.GetTempPath(), "trelk-badrec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string file = Path.Combine(root, "bad.trelkrec"), data = Path.Combine(root, "data");
            File.WriteAllText(file, content);
            // The command line itself is well formed, so parsing succeeds and the refusal has to
            // come from reading the file.
            Assert.True(CommandLine.TryParse(["--replay", file, "--headless", "--data-dir", data], out var options, out _));
            Assert.False(SessionRecording.TryPrepareReplay(options, out _, out _, out string error));
            Assert.Contains(problem, error);
            // The data folder is root/data, so "../outside.json" would have landed exactly here.
            Assert.False(File.Exists(Path.Combine(root, "outside.json")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_replay_never_writes_into_a_data_folder_that_holds_files()
    {
        string root = Path.Combine(Path.GetTempPath(), "trelk-fullrec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string file = Path.Combine(root, "s.trelkrec");
            File.WriteAllText(file, "{\"kind\":\"trelk-recording\",\"version\":1,\"seed\":1,\"headless\":true,\"args\":[],\"settings\":{},\"files\":{\"progress.json\":\"{}\"}}\n");
            // The recording carries a file of the same name, so a replay that went ahead would
            // replace "mine" with "{}".
            File.WriteAllText(Path.Combine(root, "progress.json"), "mine");
            Assert.True(CommandLine.TryParse(["--replay", file, "--headless", "--data-dir", root], out var options, out _));
            Assert.False(SessionRecording.TryPrepareReplay(options, out _, out _, out string error));
            Assert.Contains("is not empty", error);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(root, "progress.json")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
