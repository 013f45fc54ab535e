using Platform;

namespace Trelk.Shell;

/// <summary>The boot step: loads the stored level's scene and gives the run three fresh lives.</summary>
public sealed class startmygame : Behaviour
{
    protected override void Start()
    {
        Time.TimeScale = 1f;
        var store = gamemanager.instance!;
        int level = store.getLevel();
        // A stored level outside 0..6 (negative, or any larger number) starts over at the first level.
        if (level >= 0 && level < GameScenes.LevelCount) Scenes.LoadScene(level + 1);
        else
        {
            Log.Write($"Stored level {level} is not a level of this game; starting at the first level");
            store.setLevel(0);
            Scenes.LoadScene(1);
        }
        store.setlive(0);
    }
}
