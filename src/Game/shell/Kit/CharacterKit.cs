using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.UI;
using Trelk.Content;

namespace Trelk.Shell.Kit;

/// <summary>
/// Characters with bodies, as every level makes them: the rig, an upright box body on the floor, a
/// name over the head and the "YOU" label over the player's. Also the small mesh helpers scenes use.
/// </summary>
public static class CharacterKit
{
    /// <summary>Full extents of a character's box body (its centre sits half the height up).</summary>
    public static readonly Vector3 BodySize = new(0.6f, 1.8f, 0.6f);

    /// <summary>Height of the name and "YOU" labels over a character's feet.</summary>
    public const float LabelHeight = 2.35f;

    /// <summary>Child names of the labels (direct children of the character).</summary>
    public const string YouLabelName = "YouMarker";
    public const string NameLabelName = "NameLabel";

    /// <summary>Child path of the label's text, under the character.</summary>
    public const string YouLabelTextPath = YouLabelName + "/You";
    public const string NameLabelTextPath = NameLabelName + "/Name";

    /// <summary>A rigged character placed in the world, with or without a body.</summary>
    /// <param name="bodyDrag">Drag of its body; null for no body (props, guards).</param>
    public static GameObject Character(Engine engine, string name, CharacterLook look, GameObject? parent, Vector3 position,
        float? bodyDrag = null)
    {
        var o = CharacterRig.Build(engine, name, look, parent?.Transform);
        o.Transform.Position = position;
        if (bodyDrag is { } drag) Body(o, drag);
        return o;
    }

    /// <summary>
    /// The player's character: the player's look, the "Player" tag, a body and (unless left out, to
    /// be added after a health gauge that must come first) the "YOU" label.
    /// </summary>
    public static GameObject Player(Engine engine, GameObject? parent, Vector3 position, float bodyDrag, CharacterLook? look = null,
        bool youLabel = true)
    {
        var o = Character(engine, "Player", look ?? Palette.PlayerLook, parent, position, bodyDrag);
        o.Tag = PlayerTag;
        if (youLabel) YouLabel(o);
        return o;
    }

    public const string PlayerTag = "Player";

    /// <summary>
    /// An upright body: no gravity (characters keep to the floor), no tipping over, the box of a
    /// standing character (or, with <paramref name="roundRadius"/>, a capsule of that radius).
    /// Returns the rigid body; a box collider is <see cref="BoxOf"/>.
    /// </summary>
    public static Rigidbody Body(GameObject o, float drag, bool gravity = false, float? roundRadius = null)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.FreezeRotation = true;
        rb.Drag = drag;
        if (roundRadius is { } radius)
        {
            // Round: a character that turns does not swing corners into its neighbours.
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = BodySize.Y;
            capsule.Center = new Vector3(0, BodySize.Y / 2, 0);
            return rb;
        }
        var box = o.AddComponent<BoxCollider>();
        box.Size = BodySize;
        box.Center = new Vector3(0, BodySize.Y / 2, 0);
        return rb;
    }

    /// <summary>The character's body collider (null without a body).</summary>
    public static BoxCollider? BoxOf(GameObject o) => o.GetComponent<BoxCollider>();

    /// <summary>The gold "YOU" label over the player's head, so the player finds his character in a crowd.</summary>
    public static UiText YouLabel(GameObject character) =>
        Label(character, YouLabelName, "You", "YOU", Palette.Gold, 64);

    /// <summary>A world-space name over a character's head (a rival's or a team's name).</summary>
    public static UiText NameLabel(GameObject character, string name, Color? color = null) =>
        Label(character, NameLabelName, "Name", name, color ?? UiTheme.Text, 48);

    private static UiText Label(GameObject character, string canvasName, string textName, string text, Color color, float size)
    {
        var canvas = UiKit.WorldCanvas(character, canvasName, new Vector3(0, LabelHeight, 0), new Vector2(320, 90));
        var t = UiKit.Label(canvas.GameObject, textName, text, UiAnchor.Center, Vector2.Zero, new Vector2(320, 90),
            new LabelOptions { FontSize = size, Color = color });
        t.Wrap = false;
        return t;
    }

    /// <summary>The shared lit material of a colour (one per colour, so draws batch).</summary>
    public static Material Mat(Engine engine, Color c) => CharacterRig.MaterialFor(engine, c);

    /// <summary>A mesh under a parent, placed and sized (full extents) in the parent's space.</summary>
    public static MeshRenderer Part(Engine engine, string name, Transform parent, PrimitiveShape shape, Material material,
        Vector3 position, Vector3 size) => Primitives.Create(engine, name, parent, shape, material, position, size);
}
