/*
 * Tests the push client against real files in a temporary folder: registration, the permission
 * prompt and what is kept between runs. A second PushService on the same folder plays the part of
 * a restarted game, since the folder is what the two have in common. Registration goes through
 * StartInit, the optional handlers and settings, then EndInit, whose result tells whether the app
 * id was accepted. A prompt stays in PendingPrompt until AnswerPrompt settles it.
 */
using System.Text.Json;
using Platform.Push;

namespace Platform.Tests.Push;

public sealed class PushServiceTests : IDisposable
{
    private const string AppId = "5b7e2c14-9d3a-4f68-8c21-0e4a7b9d3f52";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the files of
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("push-test-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private PushService Service(GameLog? log = null) => new(new PushOptions { DataDir = dir, Log = log });

    /// <summary>
    /// The registration test expects the settings in the file in the order they are listed here.
    /// </summary>
    private static readonly Dictionary<string, bool> Off = new()
    {
        [PushSettings.AutoPrompt] = false,
        [PushSettings.InAppLaunchUrl] = false,
    };

    [Fact]
    public void Registration_records_the_app_id_the_settings_in_order_and_the_in_focus_display()
    {
        var push = Service();
        OpenedNotification? opened = null;
        Assert.True(push.StartInit(AppId).HandleNotificationOpened(n => opened = n).WithSettings(Off).EndInit());
        // Set after EndInit has registered, yet it is expected in the file below, so the setter
        // has to save as well.
        push.InFocusDisplaying = InFocusDisplay.Notification;

        Assert.True(push.IsRegistered);
        Assert.Null(push.PendingPrompt); // no automatic prompt
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "push", "registration.json")));
        var root = doc.RootElement;
        Assert.Equal(AppId, root.GetProperty("app_id").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("sender_number").ValueKind);
        // GetBoolean gives a .NET bool, which joins to the string as "False" with a capital
        // letter.
        Assert.Equal(new[] { "auto_prompt:False", "in_app_launch_url:False" },
            root.GetProperty("settings").EnumerateObject().Select(p => p.Name + ":" + p.Value.GetBoolean()));
        Assert.Equal("notification", root.GetProperty("in_focus_display").GetString());

        // The handler given during initialisation runs within this call, so its result can be
        // checked on the next line.
        push.OpenNotification(new OpenedNotification("t", "b", null));
        Assert.Equal("t", opened!.Title);
    }

    [Fact]
    public void Registering_again_with_the_same_values_leaves_the_file_alone_and_a_changed_value_is_saved()
    {
        var push = Service();
        string file = Path.Combine(dir, "push", "registration.json");
        void Register(InFocusDisplay display)
        {
            Assert.True(push.StartInit(AppId).WithSettings(Off).EndInit());
            push.InFocusDisplaying = display;
        }

        Register(InFocusDisplay.Notification);
        var first = File.GetLastWriteTimeUtc(file);
        // Moving the time back by an hour makes a rewrite visible even when both writes fall
        // within the resolution of the file clock.
        File.SetLastWriteTimeUtc(file, first.AddHours(-1)); // a rewrite would move it forward again
        Register(InFocusDisplay.Notification); // the next scene's manager
        Assert.Equal(first.AddHours(-1), File.GetLastWriteTimeUtc(file));

        // Only the display differs from the saved values, which is enough to require a new file.
        Register(InFocusDisplay.InAppAlert);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("in_app_alert", doc.RootElement.GetProperty("in_focus_display").GetString());
    }

    [Theory]
    [InlineData(true, PushPermission.Granted)]
    [InlineData(false, PushPermission.Denied)]
    public void Permission_is_asked_once_and_remembered_by_a_new_client_on_the_same_folder(bool allow, PushPermission kept)
    {
        var push = Service();
        Assert.Equal(PushPermission.None, push.Permission);
        var answers = new List<bool>();
        push.RequestPermission(answers.Add);
        Assert.Equal(PushPermission.Asking, push.Permission);
        Assert.NotNull(push.PendingPrompt);
        Assert.Equal("Not now", push.PendingPrompt!.DenyLabel);
        // Both callbacks wait for the same dialog, and the single answer below reaches each of
        // them.
        push.RequestPermission(answers.Add); // a second scene asks while the dialog is up: still one dialog
        Assert.Empty(answers);

        push.AnswerPrompt(allow);
        Assert.Null(push.PendingPrompt);
        Assert.Equal(new[] { allow, allow }, answers);
        Assert.Equal(kept, push.Permission);

        var next = Service();
        Assert.Equal(kept, next.Permission);
        Assert.Equal(push.InstallationId, next.InstallationId);
        var later = new List<bool>();
        // The answer is already known from the folder, so the callback gets it at once and no
        // dialog opens.
        next.RequestPermission(later.Add);
        Assert.Null(next.PendingPrompt);
        Assert.Equal(new[] { allow }, later);
    }

    [Fact]
    public void A_prompt_left_unanswered_is_asked_again_after_a_restart()
    {
        // Only an answer is kept. The state of asking ends with this client, otherwise the player
        // could never be asked again. A null callback is allowed.
        Service().RequestPermission(null);
        var next = Service();
        Assert.Equal(PushPermission.None, next.Permission);
        next.RequestPermission(null);
        Assert.NotNull(next.PendingPrompt);
    }

    [Fact]
    public void The_automatic_prompt_setting_asks_at_the_end_of_initialisation()
    {
        var push = Service();
        push.StartInit(AppId).WithSettings(new Dictionary<string, bool> { [PushSettings.AutoPrompt] = true }).EndInit();
        Assert.NotNull(push.PendingPrompt);
    }

    /// <summary>
    /// The cases are a missing set of hyphens, a last group one digit short, a letter outside the
    /// hexadecimal digits, and an empty string. The first shows that only the hyphenated form is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("5b7e2c149d3a4f688c210e4a7b9d3f52")]
    [InlineData("5b7e2c14-9d3a-4f68-8c21-0e4a7b9d3f5")]
    [InlineData("zb7e2c14-9d3a-4f68-8c21-0e4a7b9d3f52")]
    [InlineData("")]
    public void An_app_id_that_is_not_a_uuid_is_refused_with_one_log_line(string appId)
    {
        var log = new GameLog { WriteToConsole = false };
        var push = Service(log);
        Assert.False(push.StartInit(appId).WithSettings(Off).EndInit());
        Assert.False(push.IsRegistered);
        Assert.Single(log.Lines, l => l.StartsWith("Push registration refused: "));
        // A refused id must leave nothing on disk that a later start could take for a
        // registration.
        Assert.False(File.Exists(Path.Combine(dir, "push", "registration.json")));
    }

    [Fact]
    public void A_corrupt_permission_file_starts_afresh()
    {
        Directory.CreateDirectory(Path.Combine(dir, "push"));
        File.WriteAllText(Path.Combine(dir, "push", "permission.json"), "{not json");
        var log = new GameLog { WriteToConsole = false };
        var push = Service(log);
        // Damaged content counts as no answer: the client starts normally, reports it in the log
        // and is free to ask again.
        Assert.Equal(PushPermission.None, push.Permission);
        Assert.Contains(log.Lines, l => l.Contains("could not be read"));
    }
}
