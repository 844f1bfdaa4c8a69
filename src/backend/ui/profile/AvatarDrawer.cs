using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A player's picture: the configured default avatar (or the name's initials on a coloured disc when
/// there is none), or, when the game is set to load avatars, the picture at the player's address. Those
/// addresses are other players' text: only http and https are fetched, the size is capped and anything
/// that fails shows the default (<see cref="RemoteImages"/>). A click on a drawer that knows its player
/// opens that player's card.
/// </summary>
public class AvatarDrawer : Behaviour
{
    // The picture address of each player asked for in this session, so a chat full of one player's
    // messages asks the backend once.
    private static readonly Dictionary<string, string> _urls = new(StringComparer.Ordinal);

    private Texture? disc_;
    private string name_ = "";
    private int load_;

    public Image? AvatarImage { get; set; }
    public Label? Initials { get; set; }
    public Button? Button { get; set; }
    public AvatarDisplayOptions DisplayOption { get; set; }
    public bool UseCache { get; set; }
    public string ProfileID { get; private set; } = "";
    /// <summary>The address of the picture on show, empty while the default is shown.</summary>
    public string ShownUrl { get; private set; } = "";
    /// <summary>Downloads that ended (with a picture or with the default) while they were still wanted.</summary>
    public int DownloadsFinished { get; private set; }

    protected override void OnCreated()
    {
        var config = OrvikScriptable.Get<ExamplesConfig>();
        UseCache = config.UseCacheForAvatars;
        DisplayOption = config.AvatarDisplay;
        disc_ = AvatarImage?.Texture;
        Button?.Clicked.AddListener(ClickAvatar);
    }

    protected override void OnActivated() => DisplayDefaultAvatar();

    protected override void OnDeactivated()
    {
        ProfileID = "";
        // A download still under way must not land on whatever this drawer shows next.
        load_++;
    }

    /// <summary>The picture shown while there is no other; null for the initials disc.</summary>
    protected virtual Texture? DefaultTexture => OrvikScriptable.Get<ExamplesConfig>().DefaultAvatar;

    public void DisplayDefaultAvatar()
    {
        ShownUrl = "";
        var tex = DefaultTexture;
        if (AvatarImage is not null)
        {
            AvatarImage.Texture = tex ?? disc_;
            AvatarImage.Color = tex is not null ? Color.White : ColourFor(name_);
        }
        Initials?.SceneObject.SetActive(tex is null);
    }

    /// <summary>Shows the initials of <paramref name="name"/> when there is no picture.</summary>
    public void SetName(string? name)
    {
        name_ = name ?? "";
        if (Initials is null) return;
        Initials.Text = SimpleIcon.Initials(string.IsNullOrWhiteSpace(name) ? "?" : name.Trim());
        if (AvatarImage is not null && ShownUrl.Length == 0 && DefaultTexture is null) AvatarImage.Color = ColourFor(name_);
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

    /// <summary>Shows the picture at <paramref name="url"/> when the game loads avatars; the default until it arrives and when it fails.</summary>
    public void LoadAvatarFromUrl(string? url, string? profileID)
    {
        if (!string.IsNullOrEmpty(profileID)) ProfileID = profileID;
        if (DisplayOption != AvatarDisplayOptions.LOAD_AVATAR_URL) return;
        Download(url);
    }

    /// <summary>Looks up the player's picture address, then shows it as <see cref="LoadAvatarFromUrl"/> does.</summary>
    public void LoadProfileAvatar(string? profileID)
    {
        if (DisplayOption != AvatarDisplayOptions.LOAD_AVATAR_URL || string.IsNullOrEmpty(profileID)) return;
        if (_urls.TryGetValue(profileID, out var known))
        {
            Download(known);
            return;
        }
        int load = ++load_;
        OrvikModule.Get<OrvikProfile>().GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = profileID }, r =>
        {
            if (load != load_ || IsDestroyed) return;
            if (!r.IsSuccess) { DisplayDefaultAvatar(); return; }
            _urls[profileID] = r.AvatarURL ?? "";
            if (SceneObject.ActiveInHierarchy) Download(r.AvatarURL);
        });
    }

    private void Download(string? url)
    {
        int load = ++load_;
        if (string.IsNullOrEmpty(url) || !RemoteImages.IsAllowed(url))
        {
            DisplayDefaultAvatar();
            return;
        }
        if (string.Equals(url, ShownUrl, StringComparison.Ordinal)) return;
        RemoteImages.Load(url, null, tex =>
        {
            if (load != load_ || IsDestroyed) return;
            DownloadsFinished++;
            if (tex is null) { DisplayDefaultAvatar(); return; }
            Show(tex, url);
        }, UseCache);
    }

    private void Show(Texture texture, string url)
    {
        ShownUrl = url;
        if (AvatarImage is not null)
        {
            AvatarImage.Texture = texture;
            AvatarImage.Color = Color.White;
        }
        Initials?.SceneObject.SetActive(false);
    }

    public void SetClickable(string? profileID) => ProfileID = profileID ?? "";

    public virtual void ClickAvatar()
    {
        if (ProfileID.Length > 0) new PopupViewer().ShowUserInfo(ProfileID);
    }

    /// <summary>Forgets the picture addresses looked up so far (a logout, a test).</summary>
    public static void ForgetAddresses() => _urls.Clear();
}
