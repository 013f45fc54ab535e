namespace Platform.Effects;

/// <summary>
/// The outline highlight of an object: while enabled, every <see cref="MeshRenderer"/> on the object
/// and its children (hidden ones too) is drawn with an outline of <see cref="Color"/>.
/// Starts switched off; set <see cref="Behaviour.Enabled"/> to switch it on and off.
/// </summary>
public sealed class Outline : Behaviour
{
    public static readonly Color DefaultColor = new(255, 184, 0);

    private readonly List<MeshRenderer> renderers = new();
    private Color color = DefaultColor;

    public Outline() => Enabled = false;

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (IsActiveAndEnabled) Apply(color);
        }
    }

    /// <summary>Picks up renderers added to the object since the outline was switched on.</summary>
    public void Refresh()
    {
        if (IsActiveAndEnabled) Apply(color);
    }

    protected internal override void OnEnable() => Apply(color);

    protected internal override void OnDisable() => Apply(null);

    protected internal override void OnDestroy() => Apply(null);

    private void Apply(Color? outline)
    {
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++) renderers[i].Outline = outline;
        renderers.Clear();
    }
}
