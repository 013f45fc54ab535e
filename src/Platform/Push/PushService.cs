using System.Text.Json;
using System.Text.RegularExpressions;

namespace Platform.Push;

/// <summary>The player's answer to the notification permission, kept per installation.</summary>
public enum PushPermission { None, Asking, Granted, Denied }

/// <summary>How a notification arriving while the game is in front is shown.</summary>
public enum InFocusDisplay { None, Notification, InAppAlert }

/// <summary>Keys of the initialisation settings map.</summary>
public static class PushSettings
{
    /// <summary>Ask for permission by itself at initialisation.</summary>
    public const string AutoPrompt = "auto_prompt";

    /// <summary>Open a web address that a notification carries inside the application.</summary>
    public const string InAppLaunchUrl = "in_app_launch_url";
}

/// <summary>A notification the player opened.</summary>
public sealed record OpenedNotification(string Title, string Body, string? Url);

/// <summary>The permission dialog waiting for the player: the UI shows it with "Allow" and "Not now".</summary>
public sealed record PermissionPrompt(string Title, string Message, string AllowLabel, string DenyLabel);

public sealed class PushOptions
{
    /// <summary>Folder under which <c>push/</c> keeps the registration and the answer; null keeps them in memory.</summary>
    public string? DataDir { get; init; }
    public GameLog? Log { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public string PromptTitle { get; init; } = "Allow notifications?";
    public string PromptMessage { get; init; } = "Notifications may include alerts, sounds and icon badges.";
    public string AllowLabel { get; init; } = "Allow";
    public string DenyLabel { get; init; } = "Not now";
}

/// <summary>
/// The push notification service client. Registration (app id, settings map, in-focus display) is
/// recorded in <c>push/registration.json</c>; the permission answer in <c>push/permission.json</c>, so
/// the player is asked once per installation. While a request waits for the player,
/// <see cref="PendingPrompt"/> is set and the UI presents it; <see cref="AnswerPrompt"/> takes the answer.
/// Main thread only.
/// </summary>
public sealed partial class PushService
{
    public const string FolderName = "push";
    public const string RegistrationFileName = "registration.json";
    public const string PermissionFileName = "permission.json";

    private readonly List<Action<bool>> waiting = new();
    private readonly string? folder;
    private Action<OpenedNotification>? opened;
    private Dictionary<string, bool> settings = new();
    private string? pendingAppId;
    private InFocusDisplay inFocus = InFocusDisplay.InAppAlert;

    public PushService(PushOptions? options = null)
    {
        Options = options ?? new PushOptions();
        if (Options.DataDir is not null) folder = Path.Combine(Options.DataDir, FolderName);
        Permission = ReadPermission();
        InstallationId = ReadInstallationId() ?? Guid.NewGuid().ToString("D");
    }

    /// <summary>The engine's push service, set up by <see cref="Install"/>.</summary>
    public static PushService Of(Engine engine) => engine.Services.Require<PushService>();

    public static PushService Install(Engine engine, PushOptions options)
    {
        return engine.Services.Add(new PushService(options));
    }

    public PushOptions Options { get; }

    /// <summary>The app id of the last completed registration, or null.</summary>
    public string? AppId { get; private set; }
    public bool IsRegistered => AppId is not null;
    public IReadOnlyDictionary<string, bool> Settings => settings;
    public string InstallationId { get; }
    public PushPermission Permission { get; private set; }

    /// <summary>The dialog waiting for the player, or null.</summary>
    public PermissionPrompt? PendingPrompt { get; private set; }

    public string? RegistrationPath => folder is null ? null : Path.Combine(folder, RegistrationFileName);
    public string? PermissionPath => folder is null ? null : Path.Combine(folder, PermissionFileName);

    [GeneratedRegex("^[0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12}$")]
    private static partial Regex Uuid();

    /// <summary>Null when the app id is a UUID in its 36-character form, else what is wrong.</summary>
    public static string? CheckAppId(string? appId) =>
        appId is not null && Uuid().IsMatch(appId) ? null : $"push app id \"{appId}\" is not a UUID (8-4-4-4-12 hexadecimal digits)";

    // ---------------------------------------------------------------- registration

    /// <summary>Begins the registration with the app id; the sender number is optional.</summary>
    public PushService StartInit(string appId, string? senderNumber = null)
    {
        pendingAppId = appId;
        SenderNumber = senderNumber;
        opened = null;
        settings = new Dictionary<string, bool>();
        return this;
    }

    public string? SenderNumber { get; private set; }

    public PushService HandleNotificationOpened(Action<OpenedNotification>? handler)
    {
        opened = handler;
        return this;
    }

    /// <summary>The initialisation settings; unknown keys are kept and logged.</summary>
    public PushService WithSettings(IReadOnlyDictionary<string, bool> map)
    {
        foreach (var (key, value) in map)
        {
            if (key != PushSettings.AutoPrompt && key != PushSettings.InAppLaunchUrl)
                Options.Log?.Write($"Push setting \"{key}\" is not known; kept without effect");
            settings[key] = value;
        }
        return this;
    }

    /// <summary>Ends the registration: an app id that is not a UUID is refused with one log line.</summary>
    public bool EndInit()
    {
        string? appId = pendingAppId;
        pendingAppId = null;
        if (CheckAppId(appId) is { } problem)
        {
            Options.Log?.Write("Push registration refused: " + problem);
            return false;
        }
        AppId = appId;
        WriteRegistration();
        if (settings.TryGetValue(PushSettings.AutoPrompt, out bool auto) && auto) RequestPermission(null);
        return true;
    }

    public InFocusDisplay InFocusDisplaying
    {
        get => inFocus;
        set
        {
            inFocus = value;
            if (IsRegistered) WriteRegistration();
        }
    }

    // ---------------------------------------------------------------- permission

    /// <summary>
    /// Asks the player for permission. Asked before (granted or denied): the handler hears the kept
    /// answer at once. Otherwise the prompt waits in <see cref="PendingPrompt"/> for <see cref="AnswerPrompt"/>.
    /// </summary>
    public void RequestPermission(Action<bool>? onAnswer)
    {
        if (Permission is PushPermission.Granted or PushPermission.Denied)
        {
            onAnswer?.Invoke(Permission == PushPermission.Granted);
            return;
        }
        if (onAnswer is not null) waiting.Add(onAnswer);
        if (PendingPrompt is not null) return;
        PendingPrompt = new PermissionPrompt(Options.PromptTitle, Options.PromptMessage, Options.AllowLabel, Options.DenyLabel);
        Permission = PushPermission.Asking;
        WritePermission();
    }

    /// <summary>The player's answer to the pending prompt ("Not now" is false); ignored when none is pending.</summary>
    public void AnswerPrompt(bool allow)
    {
        if (PendingPrompt is null) return;
        PendingPrompt = null;
        Permission = allow ? PushPermission.Granted : PushPermission.Denied;
        WritePermission();
        var handlers = waiting.ToArray();
        waiting.Clear();
        foreach (var h in handlers) h(allow);
    }

    /// <summary>The player opens a notification (the host, or a test); the handler hears it.</summary>
    public void OpenNotification(OpenedNotification notification) => opened?.Invoke(notification);

    // ---------------------------------------------------------------- files

    // What this service last saved, times aside: a scene that registers again with the same
    // values (every level does) costs no write on its first frame.
    private string? savedRegistration, savedPermission;

    private void WriteRegistration()
    {
        if (folder is null) return;
        string saving = string.Join('\n', AppId, SenderNumber, string.Join(',', settings), inFocus, InstallationId);
        if (saving == savedRegistration) return;
        savedRegistration = WriteJson(RegistrationPath!, w =>
        {
            w.WriteString("app_id", AppId);
            if (SenderNumber is null) w.WriteNull("sender_number");
            else w.WriteString("sender_number", SenderNumber);
            w.WriteStartObject("settings");
            foreach (var (k, v) in settings) w.WriteBoolean(k, v);
            w.WriteEndObject();
            w.WriteString("in_focus_display", inFocus switch
            {
                InFocusDisplay.None => "none",
                InFocusDisplay.Notification => "notification",
                _ => "in_app_alert",
            });
            w.WriteString("installation_id", InstallationId);
            w.WriteString("registered_at", Options.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'"));
        }) ? saving : null;
    }

    private void WritePermission()
    {
        if (folder is null) return;
        string saving = Permission + "\n" + InstallationId;
        if (saving == savedPermission) return;
        savedPermission = WriteJson(PermissionPath!, w =>
        {
            w.WriteString("state", Permission.ToString().ToLowerInvariant());
            w.WriteString("installation_id", InstallationId);
            w.WriteString("changed_at", Options.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'"));
        }) ? saving : null;
    }

    private bool WriteJson(string path, Action<Utf8JsonWriter> body)
    {
        var bytes = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        bytes.GetSpan(1)[0] = (byte)'\n';
        bytes.Advance(1);
        // Logged once while it fails, once when it works again; every change tries anew.
        if (DataFile.TryWriteAtomic(path, bytes.WrittenSpan, out string problem))
        {
            if (saveFailing) Options.Log?.Write($"Push state saved again to {path}");
            saveFailing = false;
            return true;
        }
        if (!saveFailing) Options.Log?.Write($"Push state could not be saved to {path}: {problem}");
        saveFailing = true;
        return false;
    }

    private bool saveFailing;

    private PushPermission ReadPermission()
    {
        // A prompt left unanswered (the game was closed while asking) is asked again.
        return ReadField(PermissionPath, "state") switch
        {
            "granted" => PushPermission.Granted,
            "denied" => PushPermission.Denied,
            _ => PushPermission.None,
        };
    }

    private string? ReadInstallationId()
    {
        string? id = ReadField(PermissionPath, "installation_id") ?? ReadField(RegistrationPath, "installation_id");
        return id is not null && Guid.TryParse(id, out _) ? id : null;
    }

    private string? ReadField(string? path, string name)
    {
        if (path is null) return null;
        string problem;
        if (DataFile.TryReadText(path, out string text, out problem, out bool missing))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it is not a JSON object";
                else
                {
                    return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                        ? v.GetString() : null;
                }
            }
            catch (JsonException e) { problem = e.Message; }
            catch (InvalidOperationException) { problem = "it holds text that is not valid Unicode"; }
        }
        else if (missing) return null;
        // Like a torn progress file: kept aside for a look, and the next start is clean.
        if (DataFile.SetAside(path, out string? failure) is { } aside)
            Options.Log?.Write($"Push state {path} could not be read ({problem}); moved it to {aside}, starting afresh");
        else
            Options.Log?.Write($"Push state {path} could not be read ({problem}; it could not be moved aside: {failure}); starting afresh");
        return null;
    }
}
