using System.Numerics;
using Platform;
using Platform.Push;
using Platform.UI;

namespace Trelk.Services;

/// <summary>
/// Presents the push service's permission request as a dialog over the game, with "Allow" and
/// "Not now" buttons that answer it. One object, kept across loads.
/// </summary>
public sealed class PushPrompt : Behaviour
{
    public const int SortOrder = 1000;
    public const string AllowButtonName = "PushAllowButton";
    public const string DenyButtonName = "PushDenyButton";

    private static readonly EngineLocal<PushPrompt?> instanceOfEngine = new();

    public static PushPrompt? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    // The sheet sits between the end panel's card (its lower edge 1310 from the top of the 1920
    // canvas) and the banner along the bottom.
    private static readonly Vector2 SheetPosition = new(0, -585);
    private static readonly Vector2 SheetSize = new(1000, 370);
    private static readonly Color Backdrop = UiTheme.PushBackdrop;

    private GameObject? dialog;
    private UiText? title, message, allowLabel, denyLabel;
    private PermissionPrompt? shown;

    /// <summary>The dialog layer (shown while the service waits for an answer).</summary>
    public GameObject? Dialog => dialog;

    public static PushPrompt Of(Engine engine)
    {
        if (instance.IsAlive() && instance.Engine == engine) return instance;
        var root = engine.CreateObject("PushPrompt");
        var prompt = root.AddComponent<PushPrompt>();
        prompt.Build(root);
        engine.KeepAcrossLoads(root);
        instance = prompt;
        return prompt;
    }

    private void Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // The question comes at the end of a level, over its panel: a sheet along the bottom, above
        // the banner and under the panel's card, so the player still reads why the level ended.
        dialog = UiKit.Panel(root, "PushDialog", Backdrop).GameObject;

        var card = UiKit.Card(dialog, "PushCard", SheetPosition, SheetSize, UiTheme.PushCard);
        var c = card.GameObject;
        var bell = UiKit.Image(c, "PushIcon", UiAnchor.TopLeft, new Vector2(80, -70), new Vector2(90, 90), UiTheme.Accent, ImageShape.Ellipse);
        bell.RaycastTarget = false;
        var mark = UiKit.Label(bell.GameObject, "Mark", "!", UiAnchor.Center, Vector2.Zero, new Vector2(90, 90), 64, UiTheme.TextDark);
        mark.Shadow = false;
        title = UiKit.Label(c, "PushTitle", "", UiAnchor.Top, new Vector2(70, -30), new Vector2(760, 90), UiTheme.CaptionSize * 0.8f);
        message = UiKit.Label(c, "PushMessage", "", UiAnchor.Top, new Vector2(70, -120), new Vector2(780, 100), UiTheme.SmallSize,
            UiTheme.TextMuted, bold: false);
        message.Shadow = false;

        var deny = UiKit.Button(c, DenyButtonName, "", UiAnchor.Bottom, new Vector2(-210, 40), () => Answer(false),
            new Vector2(380, 110), UiTheme.PushDeny);
        var allow = UiKit.Button(c, AllowButtonName, "", UiAnchor.Bottom, new Vector2(210, 40), () => Answer(true),
            new Vector2(380, 110), UiTheme.Success);
        denyLabel = UiKit.Label(deny.GameObject, "Label", "", UiAnchor.Center, Vector2.Zero, new Vector2(360, 100), UiTheme.ButtonTextSize - 12);
        denyLabel.GetComponent<UiRect>()!.Stretch(12, 8, 12, 8);
        allowLabel = UiKit.Label(allow.GameObject, "Label", "", UiAnchor.Center, Vector2.Zero, new Vector2(360, 100), UiTheme.ButtonTextSize - 12);
        allowLabel.GetComponent<UiRect>()!.Stretch(12, 8, 12, 8);

        UiKit.FocusScope(dialog, back: deny, first: allow);
        dialog.SetActive(false);
    }

    private void Answer(bool allow) => PushService.Of(Engine).AnswerPrompt(allow);

    private bool LevelAtRest()
    {
        var hud = Shell.UiManager.instance;
        return !hud.IsAlive() || hud.Engine != Engine || hud.winpanel is { ActiveInHierarchy: true } || hud.losepanel is { ActiveInHierarchy: true };
    }

    protected override void LateUpdate()
    {
        var prompt = PushService.Of(Engine).PendingPrompt;
        // The question waits for a calm moment: the end of a level, never over play or its start card.
        if (prompt is not null && !LevelAtRest()) prompt = null;
        if (prompt == shown) return;
        shown = prompt;
        if (prompt is not null)
        {
            title!.Text = prompt.Title;
            message!.Text = prompt.Message;
            allowLabel!.Text = prompt.AllowLabel;
            denyLabel!.Text = prompt.DenyLabel;
        }
        dialog!.SetActive(prompt is not null);
    }
}
