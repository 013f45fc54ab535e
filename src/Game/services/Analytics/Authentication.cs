/*
 * Sends the game's analytics through the engine's one AnalyticsClient, by two routes. Instance
 * methods fetch the client from their own Engine on each call, while the static ones use the
 * client that Awake stored in the shared service slot and do nothing while that slot is empty.
 * Start publishes the instance and asks for a dependency check, whose callback turns collection
 * on, sets user properties and last raises the initialized flag. The logging methods do not test
 * that flag, so their calls reach the client whether or not the check has finished.
 */
using Platform;
using Platform.Analytics;

namespace Trelk.Services;

/// <summary>
/// The game's front to the analytics service: checks the client at start-up, enables collection
/// and sets user properties, and logs the game's fixed events.
/// </summary>
public sealed class Authentication : Behaviour
{
    /// <summary>
    /// The string values from here on are what the client receives as event and parameter names, so
    /// editing one changes the recorded data and not just the code.
    /// </summary>
    public const string openads = "openads";
    public const string EVENT_AD_REWARD_PROMPT = "ad_reward_prompt";
    public const string EVENT_AD_REWARD_IMPRESSION = "ad_reward_impression";
    public const string EVENT_LEVEL_FAIL = "level_fail";
    public const string EVENT_LEVEL_SUCCESS = "level_success";
    public const string EVENT_LEVEL_SPLASH = "level_splash";
    public const string EVENT_LEVEL_KNIVES = "level_knives";
    public const string EVENT_LEVEL_SPECIALCHAR = "level_specialchar";
    public const string EVENT_LEVEL_WRONG_ANSWER = "level_wrong_answer";
    public const string EVENT_GAME_START = "game_end";
    public const string EVENT_GAME_COMPLETE = "game_complete";
    public const string PARAM_AD_UNIT_ID = "ad_unit_id";
    public const string PARAM_ELAPSED_TIME_SEC = "elapsed_time_sec";
    public const string PARAM_HINT_USED = "hint_used";
    public const string PARAM_NUMBER_OF_ATTEMPTS = "number_of_attempts";
    public const string PARAM_NUMBER_OF_CORRECT_ANSWERS = "number_of_correct_answers";

    // Single-precision values sent widened, as the designers wrote them.
    private const double Percent = (double)0.4f;
    /// <summary>
    /// Widening keeps the float's rounding: 3.14f goes out as about 3.1400001049, and 0.4f as about
    /// 0.4000000060. A plain double literal would send a different number.
    /// </summary>
    private const double HitAccuracy = (double)3.14f;

    private static readonly EngineLocal<Authentication?> instanceOfEngine = new();

    public static Authentication? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    // The client the static operations use: the one of the last analytics object that woke.
    private static readonly EngineLocal<AnalyticsClient?> serviceOfEngine = new();
    /// <summary>
    /// Null until the first Awake, which is why the static log methods call through it with a
    /// null-conditional and drop the event instead of throwing.
    /// </summary>
    private static AnalyticsClient? service { get => serviceOfEngine.Value; set => serviceOfEngine.Value = value; }

    /// <summary>
    /// Volatile because the check's worker thread writes it and other threads may read it through
    /// the property; a reader that sees true also sees the writes made before it.
    /// </summary>
    private volatile bool initialized;

    /// <summary>True once the start-up steps have run (set on the check's worker thread).</summary>
    public bool firebaseInitialized
    {
        get => initialized;
        set => initialized = value;
    }


    private AnalyticsClient Client => AnalyticsClient.Of(Engine);

    /// <summary>
    /// Done in Awake and not in Start, so the static log methods have a client before the
    /// dependency check is even requested.
    /// </summary>
    protected override void Awake() => service = Client;

    protected override void Start()
    {
        instance = this;
        // Client and log are read here and captured, so the callback on the worker thread does not
        // have to go through this component's Engine.
        var client = Client;
        var log = Log;
        client.CheckAndFixDependencies(status =>
        {
            // Any status other than Available only writes a log line: collection is not switched
            // on here and firebaseInitialized stays as it was.
            if (status == DependencyStatus.Available) InitializeFirebase(client, log);
            else log.Write("Could not resolve all analytics dependencies: " + status);
        });
    }

    /// <summary>
    /// Runs the same steps on the calling thread without a dependency check, and repeats them if
    /// they have already run.
    /// </summary>
    public void InitializeFirebase() => InitializeFirebase(Client, Log);

    private void InitializeFirebase(AnalyticsClient client, GameLog log)
    {
        log.Write("Enabling data collection.");
        client.SetAnalyticsCollectionEnabled(true);
        log.Write("Set user properties.");
        client.SetUserProperty(AnalyticsUserProperties.SignUpMethod, "Google");
        client.SetUserProperty("", "");
        // Set last, so a reader that sees true knows the calls above have returned.
        firebaseInitialized = true;
    }

    // ---------------------------------------------------------------- what the game sends

    public void SetScreen(string ScreenName) { }

    public static void SetScreenName(string screenName) { }

    public void LogLevelSuccess(string levelName, int numberOfAttemps, int elapsedTimeInSec, bool hintUsed) =>
        LevelEvent(EVENT_LEVEL_SUCCESS, levelName, numberOfAttemps, elapsedTimeInSec, hintUsed);

    public void LogLevelFail(string levelName, int numberOfAttempts, int elapsedTimeInSec, bool hintUsed) =>
        LevelEvent(EVENT_LEVEL_FAIL, levelName, numberOfAttempts, elapsedTimeInSec, hintUsed);

    public void LogLevelSuccess1(string levelName, int numberOfAttemps, int elapsedTimeInSec, bool hintUsed) =>
        LevelEvent(EVENT_LEVEL_SPLASH, levelName, numberOfAttemps, elapsedTimeInSec, hintUsed);

    public void LogLevelSuccess2(string levelName, int numberOfAttemps, int elapsedTimeInSec, bool hintUsed) =>
        LevelEvent(EVENT_LEVEL_KNIVES, levelName, numberOfAttemps, elapsedTimeInSec, hintUsed);

    public void LogLevelSuccess3(string levelName, int numberOfAttemps, int elapsedTimeInSec, bool hintUsed) =>
        LevelEvent(EVENT_LEVEL_SPECIALCHAR, levelName, numberOfAttemps, elapsedTimeInSec, hintUsed);

    /// <summary>
    /// Shared by the five level-result methods, which differ only in the event name. The counts are
    /// widened to long and the flag becomes 1 or 0: LogLevelFail("A", 2, 45, true) sends level_fail
    /// with level name "A", 2 attempts, 45 seconds and hint_used 1.
    /// </summary>
    private void LevelEvent(string name, string levelName, int attempts, int elapsedSeconds, bool hintUsed) =>
        Client.LogEvent(name,
            new Parameter(AnalyticsParameters.LevelName, levelName),
            new Parameter(PARAM_NUMBER_OF_ATTEMPTS, (long)attempts),
            new Parameter(PARAM_ELAPSED_TIME_SEC, (long)elapsedSeconds),
            new Parameter(PARAM_HINT_USED, hintUsed ? 1L : 0L));

    // ---------------------------------------------------------------- for scenes to bind

    public void LogLevelStart(string levelName) => Client.LogEvent(AnalyticsEvents.LevelStart, AnalyticsParameters.LevelName, levelName);

    public void LogLevelWrongAnswer(string levelName) => Client.LogEvent(EVENT_LEVEL_WRONG_ANSWER, AnalyticsParameters.LevelName, levelName);

    /// <summary>
    /// Static, so callers need no instance; the event goes to the client of the analytics object
    /// that woke last, or nowhere if none has.
    /// </summary>
    public static void LogAdRewardPrompt(string adUnitId) => service?.LogEvent(EVENT_AD_REWARD_PROMPT, PARAM_AD_UNIT_ID, adUnitId);

    public static void LogAdRewardImpression(string adUnitId) => service?.LogEvent(EVENT_AD_REWARD_IMPRESSION, PARAM_AD_UNIT_ID, adUnitId);

    public static void LogGameStart() => service?.LogEvent(EVENT_GAME_START);

    public static void LogGameComplete(int numberOfCorrectAnswers) =>
        service?.LogEvent(EVENT_GAME_COMPLETE, PARAM_NUMBER_OF_CORRECT_ANSWERS, (long)numberOfCorrectAnswers);

    public void LogOpenad() => Client.LogEvent(openads);

    /// <summary>
    /// These three handlers send the same search event with the text as its term, so the records do
    /// not show which of them was called.
    /// </summary>
    public void OnSelectLevel(string? myEvent) => Search(myEvent);
    public void OnLevelFailed(string? myEvent) => Search(myEvent);
    public void OnLevelComplete(string? myEvent) => Search(myEvent);

    private void Search(string? term) => Client.LogEvent(AnalyticsEvents.Search, AnalyticsParameters.SearchTerm, term);

    public void FirebaseRetry(string? myEvent)
    {
        // Logs two events: one named by the text itself, then a level start carrying it as the
        // level name. Null becomes an empty name in the first but is passed on as null in the
        // second.
        Client.LogEvent(myEvent ?? "");
        Client.LogEvent(AnalyticsEvents.LevelStart, AnalyticsParameters.LevelName, myEvent);
    }

    public void FirebaseLevelUp()
    {
        Client.LogEvent(AnalyticsEvents.LevelUp);
        Log.Write("Logging a login event.");
    }

    public void AnalyticsScore()
    {
        Log.Write("Logging a post-score event.");
        Client.LogEvent(AnalyticsEvents.PostScore, AnalyticsParameters.Score, 42L);
        Client.LogEvent("custom_progress_event", "percent", Percent);
    }

    public void AnalyticsGroupJoin()
    {
        Log.Write("Logging a group join event.");
        Client.LogEvent(AnalyticsEvents.JoinGroup, AnalyticsParameters.GroupId, "spoon_welders");
    }

    public void AnalyticsLevelUp()
    {
        Log.Write("Logging a level up event.");
        Client.LogEvent(AnalyticsEvents.LevelUp,
            new Parameter(AnalyticsParameters.Level, 5L),
            new Parameter(AnalyticsParameters.Character, "mrspoon"),
            new Parameter("hit_accuracy", HitAccuracy));
    }

    public void AnalyticsProgress()
    {
        Log.Write("Logging a progress event.");
        Client.LogEvent("progress", "percent", Percent);
    }

    public void setPro()
    {
        Client.SetUserProperty("name", "zuvo");
        Client.SetUserProperty("gender", "male");
    }

    /// <summary>
    /// Only writes the parameter's name to the game log; no event goes to the client.
    /// </summary>
    public void Network() => Log.Write(AnalyticsParameters.Source);
}
