using System.Collections;
using Platform;
using Platform.Physics;
using Trelk.Services;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// The honeycomb level's controller: the first tap on a box chooses it, the start of play enables
/// its candy, and the end panels open from here. It also hosts the rating prompt that follows a win.
/// </summary>
public sealed class Level_5_controller : Behaviour, IRatingHost
{
    public bool active = true;
    public Camera? cam;
    public int box_layer = LayerMask.All;
    public Level_5_Control_Dalgona? control_dalgona_chosen;
    public GameObject? win_panel;
    public GameObject? lose_panel;

    // Rating prompt.
    public GameObject? ratepop;
    public GameObject? feedback;
    public GameObject?[] starts = new GameObject?[6];
    public int ratedStar;

    protected override void Update()
    {
        if (active) choose_box();
    }

    private void choose_box()
    {
        // Only a press on the world chooses: one on a button or a panel is the UI's.
        if (!Input.WorldPressed || cam is null) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (!Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, box_layer)) return;
        // A lid or any other part of a box chooses that box; anything else leaves the choice open.
        var box = FindBox(hit.Transform);
        if (box is not null) choose(box);
    }

    /// <summary>Opens the box: the others go, the camera flies over it and its lid slides away.</summary>
    public void choose(Level_5_boxControl box)
    {
        if (!active) return;
        active = false;
        box.hide_other_boxes();
        box.hide_msg_choose_box();
        control_dalgona_chosen = box.control_dalgona_chosen;
        box.show_dagona();
        box.move_cam_move_cover();
    }

    private static Level_5_boxControl? FindBox(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Level_5_boxControl>() is { } box) return box;
        return null;
    }

    /// <summary>Bound to the start of play: the chosen candy can be traced.</summary>
    public void start_game()
    {
        if (control_dalgona_chosen is not null) control_dalgona_chosen.active = true;
    }

    public void show_win_panel() => win_panel?.SetActive(true);

    public void show_lose_panel() => lose_panel?.SetActive(true);

    /// <summary>The end of the win sequence: the rating prompt first when the scene has one, else the win panel.</summary>
    public void show_win_end()
    {
        if (ratepop is not null) ratepop.SetActive(true);
        else show_win_panel();
    }

    // ---------------------------------------------------------------- rating prompt

    /// <summary>A star button: highlights that many stars and remembers the rating.</summary>
    public void RateGame(int ratestar)
    {
        RatingPrompt.ShowStars(starts, ratestar);
        ratedStar = ratestar;
    }

    /// <summary>The prompt's close button: no rating, on to the win panel.</summary>
    public void Rateclose()
    {
        ratepop?.SetActive(false);
        RatingPrompt.ShowStars(starts, 0);
        ratedStar = 0;
        show_win_panel();
    }

    /// <summary>The prompt's submit button: five stars go to the store page, fewer to the feedback note.</summary>
    public void Submit()
    {
        // Unlike the red-light prompt, this one leaves the ad flag as it was.
        if (RatingPrompt.SubmitRating(Engine, ratedStar, ratepop, feedback)) StartRoutine(FeedbackClose());
        RatingPrompt.ShowStars(starts, 0);
        ratedStar = 0;
        show_win_panel();
        SoundManager.instance?.Play("win");
    }

    private IEnumerator FeedbackClose()
    {
        yield return Wait(RatingPrompt.FeedbackSeconds);
        feedback?.SetActive(false);
    }
}
