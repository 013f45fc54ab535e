using Platform;

namespace Trelk.Shell.Kit;

/// <summary>Shows its patterns (see <see cref="CuePattern"/>) exactly while the colour-safe option is on.</summary>
public sealed class ColourSafeStripes : Behaviour
{
    public GameObject?[] patterns = System.Array.Empty<GameObject?>();

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        bool on = CuePattern.Strong;
        for (int i = 0; i < patterns.Length; i++)
            if (patterns[i] is { } p && p.ActiveSelf != on) p.SetActive(on);
    }
}
