using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A friend's row: picture, name, and buttons for the card and a private chat.</summary>
public class FriendUI : Behaviour, IScrollableItem<OrvikFriendInfo>
{
    public Label? DisplayName { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public OrvikFriendInfo? CurrentFriend { get; private set; }
    /// <summary>Opens the private chat with the friend (id and name); set by the window.</summary>
    public Action<string, string>? MessageAction { get; set; }

    public virtual void Display(OrvikFriendInfo friend)
    {
        CurrentFriend = friend;
        if (DisplayName is not null)
            LabelFit.Fit(DisplayName, RichText.Escape(friend.DisplayName.Length > 0 ? friend.DisplayName : OrvikConstants.UnknownName), DisplayName.Rect.SizeDelta.X, DisplayName.FontSize, 14);
        if (Avatar is not null)
        {
            Avatar.SetName(friend.DisplayName);
            Avatar.SetClickable(friend.ProfileID);
            if (SceneObject.ActiveInHierarchy) Avatar.LoadAvatarFromUrl(friend.AvatarUrl, friend.ProfileID);
        }
    }

    public void ShowInfo()
    {
        if (CurrentFriend is { } f) new PopupViewer().ShowUserInfo(f.ProfileID);
    }

    public void SendMessage()
    {
        if (CurrentFriend is { } f) MessageAction?.Invoke(f.ProfileID, f.DisplayName);
    }
}
