/*
 * Assembles a complete candy object and hands its parts to a Level_5_Control_Dalgona component,
 * which Build returns while the object is still inactive. One outline feeds everything: its filled
 * rows become the centre and fragments, and its 64 even points become the segments, checkpoints
 * and needle path, so these line up. Outline coordinates (x, y) become local (x, z), with height
 * added separately. The builders share one seeded random source, so the order in which they draw
 * from it decides the look of the candy. Part comes from HoneycombRoom, whose BuildBox calls
 * Build.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Tweening;
using static Trelk.Levels.Honeycomb.HoneycombRoom;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// Builds one candy from primitives: a tin, the amber disc, the pressed outline cut into segments
/// (each with its broken-out version and a checkpoint at its end), the inner shape with the
/// fragments it cracks into, and the needle on its path along the outline.
/// </summary>
public static class HoneycombCandy
{
    /// <summary>
    /// Sizes all three arrays filled in BuildSegments, so intact part, broken part and checkpoint
    /// share an index.
    /// </summary>
    public const int Segments = 8;
    /// <summary>
    /// Points per segment; times Segments it gives the 64 points that Build asks Resample for, and
    /// the two must stay matched for the indexing in BuildSegments.
    /// </summary>
    public const int PiecesPerSegment = 8;
    public const float ShapeSize = 1.3f;
    public const float DiscRadius = 0.93f;
    /// <summary>
    /// Height of the disc's top: its centre at 0.045 plus half its 0.05 thickness. Change the disc
    /// and this must follow, as the marks on the candy are placed from it.
    /// </summary>
    public const float Surface = 0.07f;
    /// <summary>
    /// Shared by the checkpoints and the needle's path so that they lie in one plane. It falls
    /// within the line bars, which span Surface + 0.006 to Surface + 0.022.
    /// </summary>
    public const float TipHeight = Surface + 0.012f;

    private static readonly Color Tin = Palette.Honeycomb.Tin;
    private static readonly Color TinRim = Palette.Honeycomb.TinRim;
    private static readonly Color Amber = Palette.Honeycomb.Candy;
    private static readonly Color Bubble = Palette.Honeycomb.CandyBubble;
    private static readonly Color Inner = Palette.Honeycomb.CandyInner;
    private static readonly Color Line = Palette.Honeycomb.CandyLine;
    private static readonly Color Groove = Palette.Honeycomb.CandyGroove;
    private static readonly Color Crumb = Palette.Honeycomb.Crumb;
    private static readonly Color Crack = Palette.Honeycomb.Crack;
    private static readonly Color Steel = Palette.Honeycomb.Needle;
    private static readonly Color SteelDark = Palette.Honeycomb.NeedleEye;
    private static readonly Color Detail = Palette.Honeycomb.CandyDetail;

    public static Level_5_Control_Dalgona Build(Engine engine, CandyShapes.Shape shape, Transform parent, Vector3 localPosition, int seed)
    {
        var root = engine.CreateObject("Candy " + shape, parent);
        root.Transform.LocalPosition = localPosition;
        var candy = root.AddComponent<Level_5_Control_Dalgona>();
        // HoneycombBot compares this limit with the candy's timer to see when the needle's warning
        // is due.
        candy.max_time = HoneycombScene.PressSeconds;
        candy.vibrate_max_times_success = HoneycombScene.SuccessPulseSeconds;
        candy.vibrate_max_times_failure = HoneycombScene.FailurePulseSeconds;
        // The draws below happen in a fixed order: bubbles, centre, then segments. Adding or
        // moving a draw changes what comes after it for the same seed.
        var rng = new GameRandom(seed);
        var t = root.Transform;

        Part(engine, "Tin", t, PrimitiveShape.Cylinder, Tin, new(0, 0.02f, 0), new(DiscRadius * 2 + 0.16f, 0.04f, DiscRadius * 2 + 0.16f));
        Part(engine, "TinRim", t, PrimitiveShape.Cylinder, TinRim, new(0, 0.012f, 0), new(DiscRadius * 2 + 0.24f, 0.024f, DiscRadius * 2 + 0.24f));
        Part(engine, "Disc", t, PrimitiveShape.Cylinder, Amber, new(0, 0.045f, 0), new(DiscRadius * 2, 0.05f, DiscRadius * 2));
        for (int i = 0; i < 14; i++)
        {
            float a = rng.Value * MathF.Tau;
            // For values from 0 to 1 the bubble centres lie 0.72 to 0.88 from the middle, beyond
            // half the shape size (0.65) and within the disc radius (0.93).
            float r = 0.72f + rng.Value * 0.16f;
            float s = 0.05f + rng.Value * 0.07f;
            Part(engine, "Bubble", t, PrimitiveShape.Cylinder, Bubble, new(MathF.Cos(a) * r, Surface + 0.001f, MathF.Sin(a) * r),
                new(s, 0.004f, s * 0.8f));
        }

        var outline = CandyShapes.Outline(shape, ShapeSize);
        var points = CandyShapes.Resample(outline, Segments * PiecesPerSegment);
        BuildCentre(engine, candy, shape, outline, t, rng);
        BuildSegments(engine, candy, points, t, rng);
        BuildNeedle(engine, candy, points, t, HoneycombScene.PathSeconds);
        // Hidden last, once the parts exist; BuildBox puts several candies on the same spot, so
        // they must not show together.
        root.SetActive(false);
        return candy;
    }

    // ---------------------------------------------------------------- the outline

    private static void BuildSegments(Engine engine, Level_5_Control_Dalgona candy, Vector2[] points, Transform t, GameRandom rng)
    {
        // Builds both looks of the cut line over the same points: a raised bar for the intact
        // segment and a wider, lower groove for the broken one, which starts hidden.
        candy.dalgona_parts = new GameObject?[Segments];
        candy.dalgona_break_parts = new GameObject?[Segments];
        candy.list_dalgona_part_pos = new Transform?[Segments];
        int n = points.Length;
        for (int s = 0; s < Segments; s++)
        {
            var part = engine.CreateObject("Segment " + s, t);
            var broken = engine.CreateObject("Broken " + s, t);
            for (int k = 0; k < PiecesPerSegment; k++)
            {
                int i = s * PiecesPerSegment + k;
                var a = points[i];
                // The wrap joins the last point to the first, which closes the line at piece 63.
                var b = points[(i + 1) % n];
                Piece(engine, part.Transform, Line, a, b, 0.042f, Surface + 0.006f, 0.016f);
                Piece(engine, broken.Transform, Groove, a, b, 0.05f, Surface + 0.002f, 0.01f);
                // True for k = 1, 4 and 7, so a segment gets three crumbs; only k = 4 is even and
                // falls on the other side of the line.
                if (k % 3 == 1)
                {
                    // Crumbs knocked out beside the cut.
                    var dir = Vector2.Normalize(b - a);
                    // The direction turned a quarter turn, scaled to 0.05 to 0.09 from the line.
                    // It relies on a and b being distinct, since a zero-length direction can't be
                    // normalized.
                    var side = new Vector2(-dir.Y, dir.X) * ((k % 2 == 0 ? 1 : -1) * (0.05f + rng.Value * 0.04f));
                    var at = Vector2.Lerp(a, b, rng.Value) + side;
                    float size = 0.03f + rng.Value * 0.025f;
                    var crumb = Part(engine, "Crumb", broken.Transform, PrimitiveShape.Cube, Crumb, new(at.X, Surface + size * 0.4f, at.Y),
                        new(size, size * 0.7f, size * 1.2f));
                    crumb.Transform.LocalEulerAngles = new Vector3(rng.Value * 40f, rng.Value * 360f, 0);
                }
            }
            broken.SetActive(false);
            candy.dalgona_parts[s] = part;
            candy.dalgona_break_parts[s] = broken;

            // The checkpoint sits on the first point of the next segment: point 8 for segment 0,
            // while segment 7 wraps to point 0, where the needle also starts.
            var end = points[((s + 1) * PiecesPerSegment) % n];
            var checkpoint = engine.CreateObject("Checkpoint " + s, t);
            checkpoint.Transform.LocalPosition = new Vector3(end.X, TipHeight, end.Y);
            candy.list_dalgona_part_pos[s] = checkpoint.Transform;
        }
    }

    /// <summary>A flat bar from a to b in the candy's plane.</summary>
    private static void Piece(Engine engine, Transform parent, Color color, Vector2 a, Vector2 b, float width, float y, float height)
    {
        var mid = (a + b) / 2;
        var d = b - a;
        // The bar's length runs along local z, so yaw is measured from z towards x: a direction of
        // (0, 1) gives 0 degrees and (1, 0) gives 90.
        float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        // The y argument is the bar's underside, hence the added half height. The extra 0.6 of the
        // width makes neighbouring bars overlap and hides gaps at bends.
        var r = Part(engine, "Line", parent, PrimitiveShape.Cube, color, new(mid.X, y + height / 2, mid.Y),
            new(width, height, d.Length() + width * 0.6f));
        r.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
    }

    // ---------------------------------------------------------------- the inner shape

    private const float RowStep = 0.055f;

    /// <summary>
    /// Draws the inner shape twice from the same rows, once whole and once split into fragments, so
    /// that the fragments can stand in for the centre in the same place.
    /// </summary>
    private static void BuildCentre(Engine engine, Level_5_Control_Dalgona candy, CandyShapes.Shape shape, List<Vector2> outline,
        Transform t, GameRandom rng)
    {
        // Rows are cut 0.03 short at both ends to stay clear of the line, and what is left must be
        // wider than half a RowStep, 0.0275, to be kept.
        var spans = CandyShapes.Spans(outline, RowStep, 0.03f);
        var centre = engine.CreateObject("Centre", t);
        foreach (var (y, x0, x1) in spans) Strip(engine, centre.Transform, Inner, y, x0, x1, 0f);
        Details(engine, shape, centre.Transform);
        candy.dalgona_center = centre;

        // The fragments: the inner shape in four pieces knocked apart, and cracks across the disc.
        var fragments = new List<GameObject?>();
        for (int q = 0; q < 4; q++)
        {
            // The two bits of q pick the quarter: 0 is left near, 1 right near, 2 left far and 3
            // right far.
            bool right = q % 2 == 1, far = q >= 2;
            var f = engine.CreateObject("Fragment " + q, t);
            foreach (var (y, x0, x1) in spans)
            {
                if ((y > 0) != far) continue;
                // Clips the row to this half, leaving a 0.024 gap at x = 0. A row from -0.5 to 0.4
                // gives -0.5 to -0.012 on the left and 0.012 to 0.4 on the right.
                float a = right ? MathF.Max(x0, 0.012f) : x0;
                float b = right ? x1 : MathF.Min(x1, -0.012f);
                // A row lying wholly in the other half comes out with b below a, and this test
                // drops it as well as slivers.
                if (b - a > 0.01f) Strip(engine, f.Transform, Inner, y, a, b, 0f);
            }
            // Pushes the quarter outwards along its own diagonal, 0.03 to 0.05 on both axes.
            var away = new Vector2(right ? 1 : -1, far ? 1 : -1) * (0.03f + rng.Value * 0.02f);
            f.Transform.LocalPosition = new Vector3(away.X, 0.004f, away.Y);
            f.Transform.LocalEulerAngles = new Vector3(far ? 2.5f : -2.5f, rng.Value * 8 - 4, right ? -2.5f : 2.5f);
            f.SetActive(false);
            fragments.Add(f);
        }
        var cracks = engine.CreateObject("Cracks", t);
        float start = rng.Value * 60;
        for (int c = 0; c < 4; c++)
        {
            // Four cracks a quarter turn apart, nudged by up to 15 degrees so the cross looks
            // uneven.
            float angle = (start + c * 90f + (rng.Value * 30 - 15)) * MathF.PI / 180f;
            var p = Vector2.Zero;
            for (int step = 0; step < 3; step++)
            {
                float bend = angle + (rng.Value - 0.5f) * 0.7f;
                // Bends are taken from the crack's base angle, not the previous step, so it
                // doesn't curl. Three steps of about 0.29 reach at most 0.87, inside the 0.93 rim.
                var q = p + new Vector2(MathF.Cos(bend), MathF.Sin(bend)) * (DiscRadius / 3.2f);
                Piece(engine, cracks.Transform, Crack, p, q, 0.022f, Surface + 0.001f, 0.022f);
                p = q;
            }
        }
        cracks.SetActive(false);
        // The cracks go in as a fifth entry, after the four quarters, so the array holds
        // everything that belongs to the broken centre.
        fragments.Add(cracks);
        candy.dalgona_center_break_parts = fragments.ToArray();
    }

    /// <summary>
    /// Rows are made 4 percent deeper than their spacing, so neighbours overlap without seams. The
    /// top ends at Surface + 0.008, which is where the bars in Details begin.
    /// </summary>
    private static void Strip(Engine engine, Transform parent, Color color, float y, float x0, float x1, float lift) =>
        Part(engine, "Fill", parent, PrimitiveShape.Cube, color, new((x0 + x1) / 2, Surface + 0.004f + lift, y),
            new(x1 - x0, 0.008f, RowStep * 1.04f));

    // A few marks that make each shape read at a glance.
    private static void Details(Engine engine, CandyShapes.Shape shape, Transform centre)
    {
        float s = ShapeSize;
        // Heart and crescent have no case and get no marks. The marks are children of the centre,
        // so they belong to the whole shape and not to its fragments.
        switch (shape)
        {
            case CandyShapes.Shape.Fish:
                Part(engine, "Eye", centre, PrimitiveShape.Cylinder, Groove, new(0.28f * s, Surface + 0.012f, 0.06f * s), new(0.07f, 0.01f, 0.07f));
                Piece(engine, centre, Detail, new(0.05f * s, 0.15f * s), new(0.0f, 0.0f), 0.018f, Surface + 0.008f, 0.008f);
                Piece(engine, centre, Detail, new(0.0f, 0.0f), new(0.05f * s, -0.15f * s), 0.018f, Surface + 0.008f, 0.008f);
                break;
            case CandyShapes.Shape.Leaf:
                // CandyShapes.Leaf builds its long axis at 90 degrees and turns it by 30, so the
                // vein must run at 120. Change the turn there and this angle has to follow.
                var along = new Vector2(MathF.Cos(120f * MathF.PI / 180f), MathF.Sin(120f * MathF.PI / 180f));
                Piece(engine, centre, Detail, -along * 0.4f * s, along * 0.4f * s, 0.018f, Surface + 0.008f, 0.008f);
                for (int v = -1; v <= 1; v++)
                {
                    var at = along * (v * 0.17f * s);
                    var side = new Vector2(-along.Y, along.X);
                    // Side veins leave the middle one on both sides at three spots, leaning
                    // towards the upper tip through the 0.9 share of along.
                    Piece(engine, centre, Detail, at, at + (side + along * 0.9f) * 0.12f * s, 0.014f, Surface + 0.008f, 0.008f);
                    Piece(engine, centre, Detail, at, at + (-side + along * 0.9f) * 0.12f * s, 0.014f, Surface + 0.008f, 0.008f);
                }
                break;
        }
    }

    // ---------------------------------------------------------------- the needle

    private static void BuildNeedle(Engine engine, Level_5_Control_Dalgona candy, Vector2[] points, Transform t, float pathSeconds)
    {
        // The carrier moves along the path while the needle below it holds the tilt and the
        // animator, so travel and shaking don't write to the same transform.
        var carrier = engine.CreateObject("NeedlePath", t);
        carrier.Transform.LocalPosition = new Vector3(points[0].X, TipHeight, points[0].Y);
        var path = carrier.AddComponent<PathAnimation>();
        path.Space = t;
        path.Duration = pathSeconds;
        path.Ease = Ease.Linear;
        path.PathType = PathType.Linear;
        foreach (var p in points) path.Waypoints.Add(new Vector3(p.X, TipHeight, p.Y));
        // Repeats the first point, making 65 waypoints, so the needle travels the closing edge
        // too.
        path.Waypoints.Add(new Vector3(points[0].X, TipHeight, points[0].Y));

        // The needle turns about its tip, so the tip stays on the line while it shakes.
        var needle = engine.CreateObject("Needle", carrier.Transform);
        needle.Transform.LocalEulerAngles = new Vector3(-18f, 0, -28f);
        var n = needle.Transform;
        // Spans 0 to 0.14 above the needle's origin, which puts the sharp end exactly on the
        // pivot; the shaft starts at 0.12 and overlaps it.
        Part(engine, "Point", n, PrimitiveShape.Cylinder, Steel, new(0, 0.07f, 0), new(0.016f, 0.14f, 0.016f));
        Part(engine, "Shaft", n, PrimitiveShape.Cylinder, Steel, new(0, 0.62f, 0), new(0.034f, 1.0f, 0.034f));
        Part(engine, "Eye", n, PrimitiveShape.Sphere, Steel, new(0, 1.14f, 0), new(0.055f, 0.14f, 0.03f));
        Part(engine, "EyeHole", n, PrimitiveShape.Cube, SteelDark, new(0, 1.15f, 0), new(0.018f, 0.075f, 0.034f));
        var animator = needle.AddComponent<Animator>();
        animator.InitialState = Level_5_Control_Dalgona.IdleState;
        // Left at the needle's origin, so this transform marks the pivot point given to the candy
        // as its needle.
        var tip = engine.CreateObject("Tip", n);

        candy.dot_path = path;
        candy.anim = animator;
        candy.needle = tip.Transform;
    }
}
