using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Services;

namespace Trelk.Shell.Kit;

/// <summary>The operations a behaviour that hosts the rating prompt binds to its buttons.</summary>
public interface IRatingHost
{
    /// <summary>A star button: that many stars light up and the rating is kept.</summary>
    void RateGame(int ratestar);

    /// <summary>"NOT NOW": no rating, on to the win panel.</summary>
    void Rateclose();

    /// <summary>"SUBMIT": five stars open the store page, fewer show the thank-you note.</summary>
    void Submit();
}

/// <summary>The prompt's objects, for the host's <c>ratepop</c>, <c>feedback</c> and <c>starts</c> fields.</summary>
public sealed record RatingPromptUi(GameObject Pop, GameObject Feedback, GameObject?[] Stars);

/// <summary>
/// The rating prompt that follows some wins, built once in the house look over the HUD and bound to
/// its host; and the steps every host shares (lighting the stars, the submit, the store page).
/// </summary>
public static class RatingPrompt
{
    public const string CanvasName = "RatingCanvas";
    public const string PanelName = "RatePanel";
    public const string FeedbackName = "FeedbackPanel";
    public const string CloseButton = "RateCloseButton";
    public const string SubmitButton = "RateSubmitButton";

    /// <summary>Seconds the thank-you note stays.</summary>
    public const float FeedbackSeconds = 3f;

    public const int MaxStars = 5;

    private static readonly string[] StarButtons = { "", "Star1", "Star2", "Star3", "Star4", "Star5" };

    /// <summary>The name of star button k (1 to 5).</summary>
    public static string StarButton(int k) => StarButtons[k];

    /// <summary>Builds the prompt (hidden) on its own canvas above the HUD and binds its buttons to the host.</summary>
    public static RatingPromptUi Build(Engine engine, IRatingHost host)
    {
        // Above the HUD, so the feedback note shows over the win panel.
        var canvas = UiKit.ScreenCanvas(engine, CanvasName, sortOrder: 20).GameObject;
        var gold = UiTheme.Accent;

        var pop = UiKit.Panel(canvas, PanelName).GameObject;
        var card = UiKit.Card(pop, "RateCard", Vector2.Zero, new Vector2(920, 860)).GameObject;
        UiKit.Label(card, "Title", "ENJOYING THE GAME?", UiAnchor.Top, new Vector2(0, -110), new Vector2(880, 120),
            new LabelOptions { FontSize = 62, Color = gold });
        UiKit.Label(card, "Line", "Tap a star to rate us.", UiAnchor.Top, new Vector2(0, -220), new Vector2(820, 90), LabelOptions.Body);
        var stars = new GameObject?[MaxStars + 1];
        var star = new LabelOptions { FontSize = 130, Color = UiTheme.StarEmpty, Bold = false };
        var lit = star with { Color = gold };
        for (int k = 1; k <= MaxStars; k++)
        {
            int rating = k;
            var b = UiKit.Button(card, StarButtons[k], "", UiAnchor.Center, new Vector2((k - 3) * 160, 30), new ButtonOptions
            {
                OnClick = () => host.RateGame(rating), Size = new Vector2(150, 150), Color = UiTheme.StarButton,
            });
            UiKit.Label(b.GameObject, "Empty", "\u2606", UiAnchor.Center, Vector2.Zero, new Vector2(150, 150), star);
            var filled = UiKit.Label(b.GameObject, "Filled", "\u2605", UiAnchor.Center, Vector2.Zero, new Vector2(150, 150), lit).GameObject;
            filled.SetActive(false);
            stars[k] = filled;
        }
        var notNow = UiKit.Button(card, CloseButton, "NOT NOW", UiAnchor.Bottom, new Vector2(-200, 130), new ButtonOptions
        {
            OnClick = host.Rateclose, Size = new Vector2(360, 150), Color = UiTheme.QuietButton,
        });
        UiKit.Button(card, SubmitButton, "SUBMIT", UiAnchor.Bottom, new Vector2(200, 130), new ButtonOptions
        {
            OnClick = host.Submit, Size = new Vector2(360, 150), Color = UiTheme.Primary,
        });
        UiKit.FocusScope(pop, back: notNow);
        pop.SetActive(false);

        var feedback = UiKit.Group(canvas, FeedbackName).GameObject;
        var note = UiKit.Card(feedback, "FeedbackCard", new Vector2(0, 700), new Vector2(880, 340));
        note.RaycastTarget = false;
        // Title in the top half, the line in the bottom half: the two boxes never meet.
        UiKit.Label(note.GameObject, "Title", "THANK YOU!", UiAnchor.Top, new Vector2(0, -40), new Vector2(820, 110),
            new LabelOptions { FontSize = 80, Color = gold, Wrap = false });
        UiKit.Label(note.GameObject, "Line", "Your rating helps us make the game better.", UiAnchor.Bottom, new Vector2(0, 40),
            new Vector2(820, 130), LabelOptions.Body);
        feedback.SetActive(false);
        return new RatingPromptUi(pop, feedback, stars);
    }

    /// <summary>Lights stars 1 to <paramref name="rating"/> and puts out the others (0 puts out all).</summary>
    public static void ShowStars(GameObject?[] starts, int rating)
    {
        for (int k = 1; k <= MaxStars; k++)
            if (k < starts.Length) starts[k]?.SetActive(k <= rating);
    }

    /// <summary>
    /// The submit step every host shares: hides the prompt, and either shows the feedback note (fewer than five
    /// stars) or stores that the player rated and opens the store page. True when the note shows:
    /// the host then starts its own routine that hides it after <see cref="FeedbackSeconds"/>.
    /// </summary>
    public static bool SubmitRating(Engine engine, int ratedStar, GameObject? ratepop, GameObject? feedback)
    {
        ratepop?.SetActive(false);
        if (ratedStar < MaxStars)
        {
            engine.Log.Write("Move rate page");
            feedback?.SetActive(true);
            return true;
        }
        engine.Store.SetString(ProgressKeys.Rate, "false");
        OpenStorePage(engine);
        return false;
    }

    /// <summary>Opens the store page of the deployment settings; a bad address or a failed open is logged, never thrown.</summary>
    public static void OpenStorePage(Engine engine)
    {
        string url = DeploymentSettings.Current.StorePageUrl;
        if (DeploymentSettings.Check(DeploymentSettings.Keys.StorePageUrl, url) is { } problem)
        {
            engine.Log.Write("Store page not opened: " + problem);
            return;
        }
        if (!engine.Device.OpenUrl(url)) engine.Log.Write("Store page could not be opened: " + url);
    }
}
