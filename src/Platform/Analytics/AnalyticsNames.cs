/*
 * Holds event, parameter and user property names as compile-time string constants, so that callers
 * refer to a name through a symbol the compiler checks. There is no logic or state here, and
 * nothing in these classes ties an event to the parameters that go with it. Because the compiler
 * copies a constant into the code that uses it, an assembly built against an old value keeps
 * sending that value until it is rebuilt.
 */
namespace Platform.Analytics;

/// <summary>The service's standard event names.</summary>
public static class AnalyticsEvents
{
    public const string AppOpen = "app_open";
    public const string EarnVirtualCurrency = "earn_virtual_currency";
    public const string JoinGroup = "join_group";
    public const string LevelEnd = "level_end";
    public const string LevelStart = "level_start";
    public const string LevelUp = "level_up";
    public const string Login = "login";
    public const string PostScore = "post_score";
    public const string Search = "search";
    public const string SelectContent = "select_content";
    public const string Share = "share";
    public const string SignUp = "sign_up";
    public const string SpendVirtualCurrency = "spend_virtual_currency";
    public const string TutorialBegin = "tutorial_begin";
    public const string TutorialComplete = "tutorial_complete";
    public const string UnlockAchievement = "unlock_achievement";
}

/// <summary>The service's standard parameter names.</summary>
public static class AnalyticsParameters
{
    public const string AchievementId = "achievement_id";
    public const string Character = "character";
    public const string ContentType = "content_type";
    public const string Currency = "currency";
    public const string GroupId = "group_id";
    public const string ItemId = "item_id";
    public const string Level = "level";
    public const string LevelName = "level_name";
    public const string Method = "method";
    public const string Score = "score";
    public const string SearchTerm = "search_term";
    public const string SignUpMethod = "sign_up_method";
    public const string Source = "source";
    public const string Success = "success";
    public const string Value = "value";
    public const string VirtualCurrencyName = "virtual_currency_name";
}

/// <summary>The service's standard user property names.</summary>
public static class AnalyticsUserProperties
{
    /// <summary>
    /// Same text as AnalyticsParameters.SignUpMethod, but the two constants are independent:
    /// changing one leaves the other as it was.
    /// </summary>
    public const string SignUpMethod = "sign_up_method";
}
