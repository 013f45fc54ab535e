using Platform.Hosting.Desktop;

namespace Trelk.Content;

/// <summary>
/// The game's own fonts: Inter (SIL Open Font Licence, fonts/OFL.txt), read out of its package at
/// build and shipped beside the game in fonts/. The machine's fonts are never looked up.
/// </summary>
public static class GameFonts
{
    public const string Folder = "fonts";
    public const string Regular = "Inter-Medium.ttf";
    public const string Bold = "Inter-Bold.ttf";

    /// <summary>The shipped files, beside the game's executable.</summary>
    public static UiFontFiles Files { get; } = new(
        Path.Combine(AppContext.BaseDirectory, Folder, Regular),
        Path.Combine(AppContext.BaseDirectory, Folder, Bold));

    /// <summary>Every window the game opens draws with them.</summary>
    public static void Install() => UiFontFiles.Default = Files;
}
