using System.Runtime.CompilerServices;

namespace Trelk;

/// <summary>What the game sets up as soon as its code loads, before any scene is built (tests too).</summary>
internal static class GameModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        Content.UiTheme.Install();
        Content.GameFonts.Install();
    }
}
