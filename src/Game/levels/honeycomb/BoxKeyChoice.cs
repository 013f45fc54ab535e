using Platform;
using Platform.Effects;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// The box choice on a keyboard or a pad: left and right light up a box with an outline, the action
/// key (Space or Enter) or A opens it, as a tap on it would.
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
        if (Input.Pressed(InputAction.MoveLeft)) Light(picked < 0 ? boxes.Length / 2 - 1 : Math.Max(0, picked - 1));
        else if (Input.Pressed(InputAction.MoveRight)) Light(picked < 0 ? boxes.Length / 2 : Math.Min(boxes.Length - 1, picked + 1));
        else if (Input.Pressed(InputAction.Action) && picked >= 0)
        {
            var box = boxes[picked];
            Light(-1);
            controller.choose(box);
        }
    }

    private void Light(int index)
    {
        for (int i = 0; i < boxes.Length; i++)
            if (boxes[i].GetComponent<Outline>() is { } o) o.Enabled = i == index;
        picked = index;
    }
}
