/*
 * Fixes the spelling of the store's keys in constants and builds the numbered skin keys in a
 * method, where Skin(3) gives "skin3" under any culture.
 */
using System.Globalization;

namespace Trelk.Shell;

/// <summary>Every key the game keeps in the persistent store.</summary>
public static class ProgressKeys
{
    public const string FirstTime = "firsttime";
    public const string Count = "count";
    public const string Coin = "coin";
    public const string Level = "level";
    public const string PlayerCounter = "playerCounter";
    public const string Live = "live";
    public const string Pourcentage = "pourcentage";
    public const string ActivSkin = "activSkin";
    public const string Menu = "menu";
    /// <summary>
    /// Differs from the Level key only by its capital, so lookups must respect case.
    /// </summary>
    public const string SceneIndex = "Level";
    public const string FirstTimeOpening = "FIRSTTIMEOPENING";
    public const string Rate = "rate";
    public const int LastSkin = 8;

    public static string Skin(int number) => "skin" + number.ToString(CultureInfo.InvariantCulture);
}
