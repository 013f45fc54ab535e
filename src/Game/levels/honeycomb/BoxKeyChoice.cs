using System.Numerics;
using Platform;
using Platform.Effects;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// The box choice on a keyboard or a pad: the move keys (or the d-pad) light up a box with an
/// outline, the next one on screen that way; the action key (Space or Enter) or A opens it, as a
/// tap on it would.
/// </summary>
public sealed class BoxKeyChoice : Behaviour
{
    public Level_5_controller? controller;
    public Level_5_boxControl[] boxes = System.Array.Empty<Level_5_boxControl>();
    private int picked = -1;

    /// <summary>The box lit for the keys, or -1 before a move key was pressed.</summary>
    public int Picked => picked;

    protected override void Update()
    {
        if (controller is null || boxes.Length == 0) return;
        if (!controller.active)
        {
            if (picked >= 0) Light(-1);
            return;
        }
        var move = Vector2.Zero;
        if (Input.Pressed(InputAction.MoveLeft)) move = new(-1, 0);
        else if (Input.Pressed(InputAction.MoveRight)) move = new(1, 0);
        else if (Input.Pressed(InputAction.MoveUp)) move = new(0, -1);
        else if (Input.Pressed(InputAction.MoveDown)) move = new(0, 1);
        if (move != Vector2.Zero) Light(picked < 0 ? 0 : Next(picked, move));
        else if (Input.Pressed(InputAction.Action) && picked >= 0)
        {
            var box = boxes[picked];
            Light(-1);
            controller.choose(box);
        }
    }

    /// <summary>The nearest box on screen in that direction (+Y down), or the same one when there is none.</summary>
    private int Next(int from, Vector2 dir)
    {
        var cam = controller!.cam;
        if (cam is null) return from;
        var a = Screen(cam, from);
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < boxes.Length; i++)
        {
            if (i == from) continue;
            float score = Platform.UI.UiFocus.DirectionScore(Screen(cam, i) - a, dir);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private Vector2 Screen(Camera cam, int i)
    {
        var p = cam.WorldToScreenPoint(boxes[i].Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private void Light(int index)
    {
        for (int i = 0; i < boxes.Length; i++)
            if (boxes[i].GetComponent<Outline>() is { } o) o.Enabled = i == index;
        picked = index;
    }
}
