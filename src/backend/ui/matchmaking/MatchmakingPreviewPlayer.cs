/*
 * Shows placeholders at once, then fills the card when the profile request answers. ProfileID
 * records whom the card currently stands for, which lets the reply tell whether it is still
 * wanted.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One player of a found match: his avatar and name, read from his profile.</summary>
public sealed class MatchmakingPreviewPlayer : Behaviour
{
    public AvatarDrawer? Avatar { get; set; }
    public Label? DisplayName { get; set; }
    public string ProfileID { get; private set; } = "";

    private IProfile? profile_;
    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }

    public void Draw(OrvikMatchmakingPlayer player)
    {
        ProfileID = player.ProfileID;
        if (DisplayName is not null) DisplayName.Text = "…";
        Avatar?.SetName("?");
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player profile {0}", player.ProfileID));
        // Captured per request, because ProfileID may have moved on to another player before the
        // reply arrives.
        var asked = player.ProfileID;
        Profile.GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = asked }, result =>
        {
            // A late reply for an earlier player is dropped here, as is one for a destroyed card.
            // A failed request leaves the placeholders standing.
            if (IsDestroyed || !string.Equals(asked, ProfileID, StringComparison.Ordinal) || !result.IsSuccess) return;
            var name = string.IsNullOrWhiteSpace(result.DisplayName) ? "Driver" : result.DisplayName!;
            if (DisplayName is not null) LabelFit.Fit(DisplayName, name, 170, 20, 14);
            Avatar?.SetName(name);
            Avatar?.LoadAvatarFromUrl(result.AvatarURL, asked);
            Avatar?.SetClickable(asked);
        });
    }
}
