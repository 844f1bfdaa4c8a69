/*
 * Adds up the unread messages of the dialogs the chat service returns, on activation, on each
 * interval tick and whenever unread messages are cleared.
 */
namespace Orvik.UI;

/// <summary>Unread private messages over all dialogs.</summary>
public sealed class UnreadMessageBadge : BaseBadge
{
    private IOrvikChat? chat_;
    private int generation_;

    public IOrvikChat Chat { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }

    public UnreadMessageBadge() => UpdateLogic = BadgeUpdateType.UPDATE_WITH_INTERVAL;

    protected override void OnCreated() => Back?.SetActive(false);

    protected override void OnActivated()
    {
        // Raised on activation and on deactivation, so an answer requested before the badge was
        // hidden cannot set the count afterwards. Reads within one activation share a number, and
        // each successful one updates the badge.
        generation_++;
        Chat.OnUnreadMessageClear += OnCleared;
        Read();
        StartUpdateInterval();
    }

    protected override void OnDeactivated()
    {
        generation_++;
        Chat.OnUnreadMessageClear -= OnCleared;
        base.OnDeactivated();
    }

    protected override void OnUpdateInterval() => Read();

    private void OnCleared(string _) => Read();

    private void Read()
    {
        int g = generation_;
        Chat.GetUserDialogList(r =>
        {
            if (g != generation_ || IsDestroyed || !r.IsSuccess) return;
            UpdateCount(r.Dialogs?.Sum(DialogUI.Unread) ?? 0);
        });
    }
}
