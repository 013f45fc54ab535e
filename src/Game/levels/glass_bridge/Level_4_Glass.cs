using System.Numerics;
using Platform;

namespace Trelk.Levels.GlassBridge;

/// <summary>
/// One pane of the bridge. Before its first frame it makes its hidden shattered copy and the point
/// the player jumps to; the bridge controller deals its kind and offers it.
/// </summary>
public sealed class Level_4_Glass : Behaviour
{
    public static readonly Vector3 BreakGlassOffset = new(0f, -1f, 0f);
    public static readonly Vector3 JumpPointOffset = new(0f, -0.48f, 0f);

    public glass_type type;
    public bool is_active;
    private Level_4_Controller? controller_script;
    public Prefab? pref_glass;
    public Prefab? pref_pos_jump;
    public GameObject? break_glass;
    public GameObject? pos_jumping;

    protected override void Start()
    {
        controller_script = GameObject.GetComponent<Level_4_Controller>();
        instantiate_breakGlass();
    }

    public void instantiate_breakGlass()
    {
        if (pref_glass is not null)
        {
            break_glass = Engine.Instantiate(pref_glass, Transform);
            break_glass.Transform.LocalPosition = BreakGlassOffset;
        }
        if (pref_pos_jump is not null)
        {
            pos_jumping = Engine.Instantiate(pref_pos_jump, Transform);
            pos_jumping.Transform.LocalPosition = JumpPointOffset;
        }
    }

    /// <summary>Where the player lands on this pane: its jump point, or the pane itself without one.</summary>
    public Vector3 JumpPoint => pos_jumping.IsAlive() ? pos_jumping!.Transform.Position : Transform.Position;

    /// <summary>The pane is gone: its shattered copy shows, its surface no longer draws or holds.</summary>
    public void Shatter()
    {
        break_glass?.SetActive(true);
        if (GameObject.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        if (GameObject.GetComponent<Platform.Physics.Collider>() is { } c) c.Enabled = false;
    }
}
