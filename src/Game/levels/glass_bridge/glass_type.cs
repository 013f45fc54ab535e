namespace Trelk.Levels.GlassBridge;

/// <summary>What a pane does when the player lands on it.</summary>
public enum glass_type
{
    /// <summary>The pane holds.</summary>
    true_glass = 0,

    /// <summary>The pane breaks.</summary>
    wrong_glass = 1,
}
