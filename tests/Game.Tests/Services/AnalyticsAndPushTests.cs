/*
 * Checks what the game writes to its analytics file and how the push permission question is asked
 * and remembered. Each test works on a ServiceScene, taps its buttons or calls the service, and
 * then reads the outcome from the JSON lines, the log or the push service. Analytics start-up has
 * to finish before its records are checked, so tests settle the scene or wait for the initialised
 * flag first. The push test opens two scenes one after the other on the same data folder, to stand
 * for two launches of one installation.
 */
using System.Text.Json;
using Platform.Push;
using Trelk.Services;

namespace Game.Tests.Services;

public sealed class AnalyticsAndPushTests
{
    /// <summary>
    /// Finds a parameter by name in a record's params array, where each entry holds its name beside
    /// a value under a key for its type, such as string, int or double. A missing name fails the
    /// test with that name in the message, which a null result would not do.
    /// </summary>
    private static JsonElement Param(JsonElement line, string name)
    {
        foreach (var p in line.GetProperty("params").EnumerateArray())
            if (p.GetProperty("name").GetString() == name) return p;
        throw new Xunit.Sdk.XunitException("no parameter " + name);
    }

    /// <summary>
    /// The label is built from the stored level. A win appends the level and then a 1, so level 1
    /// gives Success11 and level 0 gives Success01; a loss appends the level alone, so 4 gives
    /// Failed4.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "level_success", "Trelk Success11")] // first level won: L is now 1
    [InlineData(false, 0, "level_success", "Trelk Success01")] // seventh level won: L wrapped to 0
    [InlineData(true, 0, "level_fail", "Trelk Failed0")]       // third loss: L was reset to 0
    [InlineData(true, 4, "level_fail", "Trelk Failed4")]
    public void The_end_of_level_buttons_log_the_level_event_with_its_label(bool retry, int storedLevel, string name, string label)
    {
        using var s = new ServiceScene();
        s.Settle();
        // Set before the tap, because the label is made from the stored level when the button is
        // pressed.
        s.StoredLevel = storedLevel;
        s.Tap(retry ? ServiceScene.RetryButton : ServiceScene.NextButton);

        // The interstitial the button shows is reported after the level event.
        var line = s.AnalyticsLines().Last(l => l.GetProperty("type").GetString() == "event" && l.GetProperty("name").GetString() != Authentication.openads);
        Assert.Equal(name, line.GetProperty("name").GetString());
        var names = line.GetProperty("params").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToArray();
        // Compares the order as well as the names, so moving or adding a parameter fails here.
        Assert.Equal(new[] { "level_name", "number_of_attempts", "elapsed_time_sec", "hint_used" }, names);
        Assert.Equal(label, Param(line, "level_name").GetProperty("string").GetString());
        Assert.Equal(1, Param(line, "number_of_attempts").GetProperty("int").GetInt64());
        Assert.Equal(1, Param(line, "elapsed_time_sec").GetProperty("int").GetInt64());
        Assert.Equal(1, Param(line, "hint_used").GetProperty("int").GetInt64());
    }

    [Fact]
    public void Start_up_enables_collection_and_sets_the_user_properties_and_the_float_values_go_widened()
    {
        using var s = new ServiceScene();
        var analytics = Authentication.instance!;
        // Initialisation is not finished when the scene is built, so the log and the file are
        // checked only once the flag is up.
        Assert.True(s.WaitFor(() => analytics.firebaseInitialized));
        Assert.Contains("Enabling data collection.", s.Log);
        Assert.Contains("Set user properties.", s.Log);

        analytics.AnalyticsScore();
        analytics.AnalyticsLevelUp();
        string text = File.ReadAllText(Path.Combine(s.DataDir, "analytics", "events.jsonl"));
        Assert.Contains("\"type\":\"collection\",\"enabled\":true", text);
        Assert.Contains("\"name\":\"sign_up_method\",\"value\":\"Google\"", text);
        Assert.Contains("\"name\":\"\",\"value\":\"\"", text);
        // The values are floats turned into doubles, which shows the float's rounding: 0.4 becomes
        // 0.4000000059604645 and 3.14 becomes 3.140000104904175.
        Assert.Contains("{\"name\":\"percent\",\"double\":0.4000000059604645}", text);
        Assert.Contains("{\"name\":\"hit_accuracy\",\"double\":3.140000104904175}", text);
        Assert.Contains("{\"name\":\"score\",\"int\":42}", text);
    }

    [Theory]
    [InlineData(true, PushPermission.Granted)]
    [InlineData(false, PushPermission.Denied)]
    public void The_push_permission_dialog_shows_once_per_installation_and_its_buttons_answer_it(bool allow, PushPermission kept)
    {
        // Made here and not by the scene, because the folder has to outlive the first scene for
        // the second to find the answer in it.
        string dataDir = Directory.CreateTempSubdirectory("trelk-push-").FullName;
        // With answerPush false the question is left open for the test to answer through the
        // dialog's own buttons.
        using (var s = new ServiceScene(dataDir: dataDir, answerPush: false))
        {
            s.Step();
            var push = PushService.Of(s.Engine);
            Assert.True(push.IsRegistered);
            Assert.Equal(InFocusDisplay.Notification, push.InFocusDisplaying);
            Assert.Equal(new[] { PushSettings.AutoPrompt, PushSettings.InAppLaunchUrl }, push.Settings.Keys);
            // Both settings are off, so the engine's push service neither asks by itself nor opens
            // launch addresses in the app.
            Assert.All(push.Settings.Values, Assert.False);
            Assert.True(PushPrompt.instance!.Dialog!.ActiveInHierarchy);

            s.Tap(allow ? PushPrompt.AllowButtonName : PushPrompt.DenyButtonName);
            Assert.False(PushPrompt.instance.Dialog.ActiveInHierarchy);
            Assert.Equal(kept, push.Permission);

            s.Engine.Scenes.LoadScene(0); // the next scene asks again; the answer is kept
            s.Step(2);
            Assert.False(PushPrompt.instance.Dialog.ActiveInHierarchy);
        }
        // The first scene is disposed before this one opens the same folder, so the answer can
        // only come from what was saved. A denial is kept just as a grant is, and neither brings
        // the dialog back.
        using (var again = new ServiceScene(dataDir: dataDir, answerPush: false))
        {
            again.Step(2);
            Assert.Equal(kept, PushService.Of(again.Engine).Permission);
            Assert.False(PushPrompt.instance!.Dialog!.ActiveInHierarchy);
        }
        Directory.Delete(dataDir, true);
    }
}
