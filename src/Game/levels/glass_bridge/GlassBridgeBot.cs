using System.Numerics;
using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.GlassBridge;

/// <summary>
/// Plays the glass bridge as a player who remembers the route: it presses START, watches the panes
/// light up during the route display, then taps the remembered pane of each glowing pair and at the
/// end the finish pad. It sees only what is on screen (the looks of the panes, where they are) and
/// acts only through the scripted input. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class GlassBridgeBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public GlassBridgeBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public GlassBridgeBot(BotSkill skill) => this.skill = skill;

    /// <summary>Seconds the bot looks at a newly glowing pair (or the finish) before it taps.</summary>
    public float Reaction { get; set; } = 0.35f;

    private Level_4_Controller? player;
    private Level_4_Glass?[] panes = Array.Empty<Level_4_Glass>();
    // The panes' renderers, looked up once: the bot reads their looks every frame.
    private MeshRenderer?[] looks = Array.Empty<MeshRenderer>();
    // For each row: which pane (0 left, 1 right) was seen lit alone; -1 while not seen.
    private int[] route = Array.Empty<int>();
    private double seenAt = -1;
    private int seenRow = -2;
    private double nextTap;

    public void Drive(Engine engine)
    {
        if (!player.IsAlive())
        {
            player = engine.FindObjectOfType<Level_4_Controller>();
            if (player is null) return;
            panes = player.list_glasses;
            looks = new MeshRenderer?[panes.Length];
            for (int k = 0; k < panes.Length; k++) looks[k] = panes[k]?.GameObject.GetComponent<MeshRenderer>();
            route = new int[(panes.Length + 1) / 2];
            Array.Fill(route, -1);
        }
        if (player.mats.Length < 3) return;
        double now = engine.Time.Now;
        Watch(player.mats[2]);
        if (now < nextTap) return;

        if (engine.Ui.FindButton(HudBuilder.StartButton) is not null)
        {
            if (engine.Ui.TapButton(HudBuilder.StartButton)) nextTap = now + AutoplayDriver.PressInterval;
            return;
        }
        if (player.IsJumping) return;

        // What glows now: a pair of panes, or the finish pad.
        int row = OfferedRow(player.mats[1]);
        bool finish = row < 0 && player.finish_pos is { ActiveInHierarchy: true };
        int showing = finish ? route.Length : row;
        if (showing < 0) return;
        if (showing != seenRow)
        {
            seenRow = showing;
            // A person takes a reaction to see the new pair, sometimes a moment more to be sure.
            seenAt = now + skill.Reaction() + skill.Hesitation();
            return;
        }
        if (now - seenAt < Reaction) return;

        Vector3 target;
        if (finish) target = player.finish_pos!.Transform.Position + new Vector3(0f, 0.3f, 0f);
        else
        {
            int side = route[row] < 0 ? 0 : route[row]; // a row it never saw: a guess
            // Memory slips: the pane remembered is the other one.
            if (skill.Lapse()) side = 1 - side;
            if (panes[2 * row + side] is not { } pane) return;
            target = pane.Transform.Position;
        }
        if (!BotInput.TapWorld(engine, target)) return;
        nextTap = now + Reaction;
        seenRow = -2;
    }

    // A pane that wears the lit look while its partner does not is that row's safe pane.
    private void Watch(Material lit)
    {
        for (int row = 0; row < route.Length; row++)
        {
            bool a = Looks(2 * row, lit), b = Looks(2 * row + 1, lit);
            if (a != b) route[row] = a ? 0 : 1;
        }
    }

    private int OfferedRow(Material offered)
    {
        for (int row = 0; row < route.Length; row++)
            if (Looks(2 * row, offered) || Looks(2 * row + 1, offered)) return row;
        return -1;
    }

    private bool Looks(int index, Material look) =>
        index < looks.Length && looks[index] is { IsVisible: true } r && r.Material == look;
}
