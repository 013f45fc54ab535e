namespace Platform;

/// <summary>
/// The primitive meshes the renderer knows, centred on their object at scale 1: cube 1 × 1 × 1,
/// sphere 1 across, capsule and cylinder 1 across and 2 tall along Y, plane 1 × 1 facing +Y.
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Capsule, Cylinder, Plane }

/// <summary>How a surface looks: a colour (its alpha makes it see-through) and whether light shades it.</summary>
public sealed class Material(Color color)
{
    public Color Color { get; set; } = color;

    /// <summary>Unlit surfaces show their colour as it is (lamps, glowing markers).</summary>
    public bool Unlit { get; set; }

    public string Name { get; set; } = "";
}

/// <summary>Draws one primitive at its object's transform (scale sets its size).</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;
    public Material Material { get; set; } = new(Color.White);
    public bool Enabled { get; set; } = true;

    /// <summary>Colour of the outline highlight drawn around this mesh, or null for none.</summary>
    public Color? Outline { get; set; }

    /// <summary>The group whose sphere holds this part in every pose (see <see cref="PartGroup"/>), or null.</summary>
    public PartGroup? Group { get; set; }

    protected internal override void OnAttached() => Engine.Render.Renderers.Add(this);
    protected internal override void OnDetached() => Engine.Render.Remove(this);

    /// <summary>Drawn this frame: enabled, on an active object.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>The sun of the scene: light along the transform's forward, plus an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(255, 246, 230);
    public Color Ambient { get; set; } = new(120, 128, 145);

    protected internal override void OnAttached() => Engine.Render.Lights.Add(this);
    protected internal override void OnDetached() => Engine.Render.Lights.Remove(this);
}

/// <summary>Something that has loose particles to draw (bursts of confetti, blood ...).</summary>
public interface IParticleSource
{
    bool IsVisible { get; }
    int ParticleCount { get; }
    void GetParticle(int index, out System.Numerics.Vector3 position, out float size, out Color color);
}

/// <summary>What the renderer draws: everything registered by live components.</summary>
public sealed class RenderWorld
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<DirectionalLight> Lights { get; } = new();
    public List<IParticleSource> Particles { get; } = new();

    private int holding;
    private bool removedWhileHeld;

    /// <summary>
    /// Renderers destroyed until <see cref="ReleaseRemovals"/> leave the list together then, in one
    /// pass: a scene's close takes thousands, each a search and a shift of the list otherwise.
    /// </summary>
    internal void HoldRemovals() => holding++;

    internal void ReleaseRemovals()
    {
        if (--holding > 0 || !removedWhileHeld) return;
        removedWhileHeld = false;
        Renderers.RemoveAll(static r => r.IsDestroyed);
    }

    internal void Remove(MeshRenderer renderer)
    {
        if (holding > 0) removedWhileHeld = true;
        else Renderers.Remove(renderer);
    }
}
