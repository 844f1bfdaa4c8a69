using Orvik.Core;

namespace Orvik.UI;

// The recycling lists of the friends window, one per kind of row.

public sealed class FriendsListScroller : PreloadScroller<OrvikFriendInfo>
{
    public float DeltaToPreload => 0.7f;
}

public sealed class MessageDialogScroller : PreloadScroller<MessageDialogObject>
{
    public float DeltaToPreload => 0.7f;
}
