using System.Numerics;
using Platform;
using Platform.Physics;

namespace Trelk.Levels.GlassBridge;

/// <summary>The shattered copy of a pane: the first time it shows, it flings its shards downwards.</summary>
public sealed class Level_4_GlassBreak : Behaviour
{
    public Rigidbody?[] list_glass_parts = Array.Empty<Rigidbody>();
    public float speed;

    /// <summary>Times the shards were flung (once at most).</summary>
    public int Flings { get; private set; }

    protected override void Start() => break_glasses();

    public void break_glasses()
    {
        Flings++;
        for (int i = 0; i < list_glass_parts.Length; i++)
        {
            var shard = list_glass_parts[i];
            int x = Random.Range(-2, 2);
            int y = Random.Range(-4, -1);
            int z = Random.Range(-2, 2);
            shard?.AddForce(new Vector3(x, y, z) * speed, ForceMode.Impulse);
        }
    }
}
