/*
 * Keeps player progress as integers in the persistent store, so values outlive the scene, and
 * shows the stored level's content when a scene starts. Awake publishes the instance and seeds the
 * store on a first run; Start then reads the level and switches on the matching entry. The getters
 * and setters hold no copy of their own: each call goes to the store, so code using the same keys
 * directly sees the same values. A new level therefore has to be stored before the scene that
 * should show it is loaded.
 */
using Platform;

namespace Trelk.Shell;

/// <summary>
/// The progress store: the stored level, the losses of the run, counters and skin flags, all in the
/// persistent store. Every other part of the game reaches it through <see cref="instance"/>.
/// </summary>
public sealed class gamemanager : Behaviour
{
    private static readonly EngineLocal<gamemanager?> instanceOfEngine = new();
    public static gamemanager? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    public GameObject? startpanel, gamePlaypanel, winpanel, losepanel, messagepanel;
    public GameObject? win, lose, effect1, effect2, enemydieEffect, obstacleEffect, wineffect;
    public GameObject? playerCounterGameplay, plauerCounterWin, newbestTxt, goalsizetxt;
    /// <summary>
    /// Indexed by the zero-based stored level; empty slots are skipped, and the length also limits
    /// the N shortcut's reload.
    /// </summary>
    public GameObject?[] LevelsContenu = Array.Empty<GameObject?>();
    public GameObject?[] PlayersList = Array.Empty<GameObject?>();
    public GameObject? playerNum, enemyNum;
    public GameObject? enemVsPlayer;
    public int sizegoal;

    /// <summary>Developer shortcuts (A resets everything, N skips a level) are on only with --dev.</summary>
    private static readonly EngineLocal<bool> developerKeysOfEngine = new();
    public static bool DeveloperKeys { get => developerKeysOfEngine.Value; set => developerKeysOfEngine.Value = value; }

    protected override void Awake()
    {
        // The newest manager takes over without checking for an earlier one, unlike SoundManager,
        // which keeps the first.
        instance = this;
        onstartfirsttime();
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        instantiateLevel();
    }

    protected override void Update()
    {
        if (!DeveloperKeys) return;
        if (Input.GetShortcutDown(Key.A)) resetall();
        if (Input.GetShortcutDown(Key.N))
        {
            // Stored before the reload because Start reads it back. With three entries, going from
            // level 1 stores 2 and reloads; going from 2 stores 3 and the scene stays.
            setLevel(getLevel() + 1);
            if (getLevel() < LevelsContenu.Length) Scenes.LoadScene(Scenes.ActiveSceneIndex);
        }
    }

    /// <summary>
    /// Counts from 0, while the HUD's captions and scene indices count from 1: stored level 0 is
    /// "Level 1" in scene 1.
    /// </summary>
    public int getLevel() => Store.GetInt(ProgressKeys.Level);
    public void setLevel(int nbr) => Store.SetInt(ProgressKeys.Level, nbr);
    /// <summary>
    /// Counts losses, not lives left: a stored 1 shows as 2 on the lives label.
    /// </summary>
    public int getlive() => Store.GetInt(ProgressKeys.Live);
    public void setlive(int nbr) => Store.SetInt(ProgressKeys.Live, nbr);
    public int getcountActive() => Store.GetInt(ProgressKeys.Count);
    public void setcountActive(int nbr) => Store.SetInt(ProgressKeys.Count, nbr);
    public int getplayerCounter() => Store.GetInt(ProgressKeys.PlayerCounter);
    public void setplayerCounter(int nbr) => Store.SetInt(ProgressKeys.PlayerCounter, nbr);
    public int getcoin() => Store.GetInt(ProgressKeys.Coin);
    public void setcoin(int nbr) => Store.SetInt(ProgressKeys.Coin, nbr);
    public int getMenuActive() => Store.GetInt(ProgressKeys.Menu);
    public void setMenuActive(int nbr) => Store.SetInt(ProgressKeys.Menu, nbr);
    public int getpourcentage() => Store.GetInt(ProgressKeys.Pourcentage);
    public void setpourcentage(int pourcentage) => Store.SetInt(ProgressKeys.Pourcentage, pourcentage);
    public int getskin(int numSkin) => Store.GetInt(ProgressKeys.Skin(numSkin));
    public void setskin(int numSkin, int active) => Store.SetInt(ProgressKeys.Skin(numSkin), active);
    public int getactivSkin() => Store.GetInt(ProgressKeys.ActivSkin);
    public void setactivSkin(int activSkin) => Store.SetInt(ProgressKeys.ActivSkin, activSkin);

    public void onstartfirsttime()
    {
        // Only the key's presence marks the store as seeded; the 0 written to it below is never
        // read here.
        if (Store.HasKey(ProgressKeys.FirstTime)) return;
        Store.SetInt(ProgressKeys.Count, 1);
        Store.SetInt(ProgressKeys.Coin, 0);
        Store.SetInt(ProgressKeys.Level, 0);
        Store.SetInt(ProgressKeys.PlayerCounter, 0);
        Store.SetInt(ProgressKeys.Live, 0);
        Store.SetInt(ProgressKeys.FirstTime, 0);
        Store.SetInt(ProgressKeys.Pourcentage, 0);
        Store.SetInt(ProgressKeys.ActivSkin, 0);
        // Skin 0 starts at 1 and the others, up to and including LastSkin, at 0.
        Store.SetInt(ProgressKeys.Skin(0), 1);
        for (int i = 1; i <= ProgressKeys.LastSkin; i++) Store.SetInt(ProgressKeys.Skin(i), 0);
    }

    public void resetall()
    {
        Store.SetInt(ProgressKeys.Count, 1);
        Store.SetInt(ProgressKeys.Coin, 0);
        // With the marker gone, the next Awake seeds the store again, which also zeroes the player
        // counter that this method leaves alone.
        Store.DeleteKey(ProgressKeys.FirstTime);
        Store.SetInt(ProgressKeys.Pourcentage, 0);
        Store.SetInt(ProgressKeys.Live, 0);
        Store.SetInt(ProgressKeys.Level, 0);
        Store.SetInt(ProgressKeys.Skin(0), 1);
        Store.SetInt(ProgressKeys.ActivSkin, 0);
        for (int i = 1; i <= ProgressKeys.LastSkin; i++) Store.SetInt(ProgressKeys.Skin(i), 0);
        Scenes.LoadScene(Scenes.ActiveSceneIndex);
    }

    public void instantiateLevel()
    {
        int n = getLevel();
        // A negative stored level names no content.
        if (n >= 0 && n < LevelsContenu.Length) LevelsContenu[n]?.SetActive(true);
    }

    /// <summary>Loads the scene named by the key "Level", or the first level.</summary>
    public void LevelToLoad()
    {
        if (!Store.HasKey(ProgressKeys.SceneIndex))
        {
            Scenes.LoadScene(1);
            return;
        }
        int index = Store.GetInt(ProgressKeys.SceneIndex);
        // A false result means the stored index has no scene, so scene 1 is loaded instead. This
        // key is separate from the one behind getLevel.
        if (!Scenes.LoadScene(index))
        {
            Log.Write($"Scene {index} stored under \"Level\" does not exist; loading the first level");
            Scenes.LoadScene(1);
        }
    }
}
