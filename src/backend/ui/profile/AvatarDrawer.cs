using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A player's picture: the configured default avatar (or the name's initials on a coloured disc when
/// there is none). A click on a drawer that knows its player opens that player's card.
/// </summary>
public sealed class AvatarDrawer : Behaviour
{
    public Image? AvatarImage { get; set; }
    public Label? Initials { get; set; }
    public Button? Button { get; set; }
    public AvatarDisplayOptions DisplayOption { get; set; }
    public bool UseCache { get; set; }
    public string ProfileID { get; private set; } = "";

    protected override void OnCreated()
    {
        var config = OrvikScriptable.Get<ExamplesConfig>();
        UseCache = config.UseCacheForAvatars;
        DisplayOption = config.AvatarDisplay;
        Button?.Clicked.AddListener(ClickAvatar);
    }

    protected override void OnActivated() => DisplayDefaultAvatar();
    protected override void OnDeactivated() => ProfileID = "";

    public void DisplayDefaultAvatar()
    {
        var tex = OrvikScriptable.Get<ExamplesConfig>().DefaultAvatar;
        if (AvatarImage is not null && tex is not null) { AvatarImage.Texture = tex; AvatarImage.Color = Color.White; }
        Initials?.SceneObject.SetActive(tex is null);
    }

    /// <summary>Shows the initials of <paramref name="name"/> when there is no picture.</summary>
    public void SetName(string? name)
    {
        if (Initials is null) return;
        Initials.Text = SimpleIcon.Initials(string.IsNullOrWhiteSpace(name) ? "?" : name.Trim());
        if (AvatarImage is not null && AvatarImage.Texture is null) AvatarImage.Color = ColourFor(name ?? "");
    }

    private static readonly Color[] Palette =
    [
        UiTheme.Hex("#3D6FB6"), UiTheme.Hex("#2E8C6A"), UiTheme.Hex("#A0563B"),
        UiTheme.Hex("#7A4FA8"), UiTheme.Hex("#A8873B"), UiTheme.Hex("#3B8FA0"),
    ];

    /// <summary>The same player always gets the same disc colour.</summary>
    public static Color ColourFor(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return Palette[(int)(h % (uint)Palette.Length)];
    }

    /// <summary>Downloads of pictures are not made here: only the default picture is shown whatever the setting.</summary>
    public void LoadAvatarFromUrl(string? url, string? profileID)
    {
        if (!string.IsNullOrEmpty(profileID)) ProfileID = profileID;
    }

    public void SetClickable(string? profileID) => ProfileID = profileID ?? "";

    public void ClickAvatar()
    {
        if (ProfileID.Length > 0) new PopupViewer().ShowUserInfo(ProfileID);
    }
}
