using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>A clan's picture: the clan default until its image arrives; a click opens the clan's card.</summary>
public sealed class ClanAvatarDrawer : AvatarDrawer
{
    public string ClanID { get; set; } = "";

    protected override Texture? DefaultTexture => OrvikScriptable.Get<ExamplesConfig>().DefaultClanAvatar;

    public void Show(string clanID, string? clanName, string? imageUrl)
    {
        ClanID = clanID ?? "";
        SetName(clanName);
        DisplayDefaultAvatar();
        LoadAvatarFromUrl(imageUrl, null);
    }

    public override void ClickAvatar()
    {
        if (ClanID.Length > 0) new PopupViewer().ShowClanInfo(ClanID);
    }
}
