/*
 * Configures the engine's push service through a builder chain closed by EndInit, then requests
 * permission, which PushPrompt turns into a dialog by polling PendingPrompt.
 */
using Platform;
using Platform.Push;

namespace Trelk.Services;

/// <summary>Registers with the push service and asks the player for permission, once before its first frame.</summary>
public sealed class Notificationmanager : Behaviour
{
    protected override void Start()
    {
        var push = PushService.Of(Engine);
        push.StartInit(DeploymentSettings.Current.PushAppId)
            .HandleNotificationOpened(HandleNotificationOpened)
            .WithSettings(new Dictionary<string, bool>
            {
                [PushSettings.AutoPrompt] = false,
                [PushSettings.InAppLaunchUrl] = false,
            })
            .EndInit();
        push.InFocusDisplaying = InFocusDisplay.Notification;
        // PushPrompt holds the question back while a level is in play, so the player's answer can
        // come long after Start has returned.
        push.RequestPermission(HandlePromptForPushPermission);
    }

    private void HandleNotificationOpened(OpenedNotification notification) { }

    private void HandlePromptForPushPermission(bool accepted) { }
}
