using System.Runtime.CompilerServices;

namespace Trelk;

/// <summary>What the game sets up as soon as its code loads, before any engine is made (tests too): the font files it ships.</summary>
internal static class GameModule
{
    [ModuleInitializer]
    internal static void Init() => Content.GameFonts.Install();
}
