namespace Platform.Hosting.Desktop;

/// <summary>The TrueType files the UI is drawn with: a regular and a bold face.</summary>
public sealed record UiFontFiles(string Regular, string Bold)
{
    /// <summary>The fonts a window draws with unless its options name others; the game installs its own as its code loads.</summary>
    public static UiFontFiles? Default { get; set; }
}
