using Orvik.Core;

namespace Orvik.UI;

// The recycling lists of the clan window.

public sealed class ClanMembersScroller : PreloadScroller<ClanUser>
{
    public float DeltaToPreload => 0.7f;
}

public sealed class ClanRequestedUserScroller : PreloadScroller<ClanRequestUser>
{
    public float DeltaToPreload => 0.7f;
}
