using Platform;

namespace Trelk.Shell.Autoplay;

/// <summary>Plays one level the way a player would: it only writes the engine's input.</summary>
public interface ILevelBot
{
    /// <summary>Called once before every frame of the bot's level.</summary>
    void Drive(Engine engine);
}
