using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.TugOfWar;

/// <summary>
/// The rope assembly (the rope and both teams): slides towards the player's side while the gauge
/// lets the player pull and towards the enemy's side otherwise. The match ends at either end of
/// travel or when a team is down to six; the knife cuts the rope, the losers are flung into the
/// gap, the winners cheer, and the win or lose panel follows.
/// </summary>
public sealed class Level_3_Conroller : Behaviour
{
    public const int MinStanding = 6;
    public const float SpeedShiftPerFall = 0.25f;
    public const float CutDelay = 0.1f;
    public const float ThrowDelay = 0.5f;
    public const float PanelDelay = 4f;
    public const float FlingScale = 9f;

    public float rope_back_speed;
    public float rope_forward_speed;
    public float max_dist_rope_player;
    public float max_dist_rope_enemy;
    public GameObject? looseobj;
    public bool can_pull;
    public bool game_run;
    public List<GameObject> players = new();
    public List<GameObject> enemies = new();
    public Animator? knife;
    public GameObject? panel_arrow;
    public GameObject? panel_win;
    public GameObject? panel_lose;
    public GameObject? rope;
    public ParticleBurst[] confetti = null!;

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        if (!game_run) return;
        var p = Transform.Position;
        // The match clock: when it runs out, the team that has pulled the rope its way wins.
        if (UiManager.instance is { startcount: true } hud && hud.t <= 0f)
        {
            game_run = false;
            bool won = p.Z < 0f;
            Log.Write(won ? "win" : "lose");
            if (!won) LevelEnding.Lose(this, TugOfWarScene.TimeUpReason);
            StartRoutine(shoot(won ? enemies : players));
            return;
        }
        if (can_pull)
        {
            float z = p.Z - rope_back_speed * Time.DeltaTime;
            if (z <= max_dist_rope_player)
            {
                game_run = false;
                StartRoutine(shoot(enemies));
                Transform.Position = new Vector3(p.X, p.Y, max_dist_rope_player);
                Log.Write("win");
            }
            else Transform.Position = new Vector3(p.X, p.Y, z);
        }
        else
        {
            float z = p.Z + rope_forward_speed * Time.DeltaTime;
            if (z >= max_dist_rope_enemy)
            {
                game_run = false;
                StartRoutine(shoot(players));
                Transform.Position = new Vector3(p.X, p.Y, max_dist_rope_enemy);
                Log.Write("lose");
                LevelEnding.Lose(this, TugOfWarScene.DraggedReason);
            }
            else Transform.Position = new Vector3(p.X, p.Y, z);
        }
    }

    public void check_win()
    {
        if (enemies.Count > MinStanding) return;
        game_run = false;
        Log.Write("win");
        StartRoutine(shoot(enemies));
    }

    public void check_lose()
    {
        if (players.Count > MinStanding) return;
        game_run = false;
        Log.Write("lose");
        LevelEnding.Lose(this, TugOfWarScene.FellReason);
        SoundManager.instance?.Play("hit2");
        StartRoutine(shoot(players));
    }

    private IEnumerator shoot(List<GameObject> lst)
    {
        if (UiManager.instance is { } hud) hud.startcount = false;
        knife?.Play("knife_down");
        SoundManager.instance?.Play("hit2");
        SoundManager.instance?.PlayOneShot(GameSounds.Cut);
        SoundManager.instance?.Outcome(won: lst != players);
        yield return Wait(CutDelay);

        rope?.SetActive(false);
        yield return Wait(ThrowDelay);

        panel_arrow?.SetActive(false);
        bool playersLost = lst == players;
        // Each loser is thrown up and over towards the gap: towards larger z for the player's team.
        float towardsGap = playersLost ? 3f : -3f;
        foreach (var member in lst)
        {
            if (!member.IsAlive()) continue;
            member.GetComponent<Animator>()?.Play("fall");
            // A tumbling body takes its label round with it: "YOU" goes with the throw.
            member.Find(Shell.Kit.CharacterKit.YouLabelName)?.SetActive(false);
            SoundManager.instance?.PlayVaried(GameSounds.Scream, 0.8f, 0.2f);
            if (member.GetComponent<Rigidbody>() is not { } rb) continue;
            rb.IsKinematic = false;
            rb.AddForce(new Vector3(0f, Random.Range(3, 6), towardsGap) * FlingScale, ForceMode.Impulse);
        }
        foreach (var member in playersLost ? enemies : players)
            if (member.IsAlive()) member.GetComponent<Animator>()?.Play("happy");
        StartRoutine(playersLost ? wait_lose() : wait_win());
    }

    private IEnumerator wait_win()
    {
        if (confetti is not null)
            foreach (var c in confetti) c?.Play();
        LevelEnding.Win(this, Standing(players) + " of your team still on the rope.");
        yield return Wait(PanelDelay);

        SoundManager.instance?.Play("win");
        panel_win?.SetActive(true);
        panel_arrow?.SetActive(false);
    }

    private static string Standing(List<GameObject> team)
    {
        int n = 0;
        foreach (var member in team)
            if (member.IsAlive()) n++;
        return UiManager.SecondsText(n);
    }

    private IEnumerator wait_lose()
    {
        yield return Wait(PanelDelay);

        SoundManager.instance?.Play("lose");
        panel_lose?.SetActive(true);
        looseobj?.SetActive(true);
        panel_arrow?.SetActive(false);
    }
}
