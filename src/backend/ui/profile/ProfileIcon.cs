using System.Globalization;
using Orvik.Scriptable;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The hub's header: the player's name, level and experience bar. It always draws what the profile
/// holds now, so a failed rename never leaves a name on screen that the account does not have.
/// A click opens the account form.
/// </summary>
public sealed class ProfileIcon : Behaviour
{
    private IProfile? profile_;

    public Label? NickNameLabel { get; set; }
    public Label? LevelLabel { get; set; }
    public Label? ExpLabel { get; set; }
    public Slider? ExpSlider { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public Button? Button { get; set; }
    /// <summary>The room the name has beside the level badge.</summary>
    public float NameWidth { get; set; } = 276;

    /// <summary>The profile to show; the live profile module unless a test hands in another.</summary>
    public IProfile Profile
    {
        get => profile_ ??= OrvikModule.Get<OrvikProfile>();
        set => profile_ = value;
    }

    protected override void OnStart()
    {
        var p = Profile;
        p.OnDisplayNameUpdated += OnNameUpdated;
        p.OnPlayerExperienceUpdated += OnExperienceUpdated;
        Button?.Clicked.AddListener(ShowAccountInfo);
        DrawName();
        DrawLevel(p.CacheLevelInfo);
        p.GetAccountInfo(r => { if (!IsDestroyed) DrawName(); });
        p.GetPlayerLevelData(r => { if (!IsDestroyed && r.IsSuccess) DrawLevel(r.LevelInfo ?? p.CacheLevelInfo); });
        Avatar?.LoadAvatarFromUrl(p.AvatarUrl, p.PlayerID);
    }

    protected override void OnDestroyed()
    {
        if (profile_ is null) return;
        profile_.OnDisplayNameUpdated -= OnNameUpdated;
        profile_.OnPlayerExperienceUpdated -= OnExperienceUpdated;
    }

    private void OnNameUpdated(OrvikUpdateDisplayNameResult result)
    {
        if (result.IsSuccess) DrawName();
    }

    private void OnExperienceUpdated(OrvikUpdateLevelDataResult result)
    {
        if (result.IsSuccess) DrawLevel(result.LevelInfo ?? Profile.CacheLevelInfo);
    }

    public void DrawName()
    {
        if (NickNameLabel is not null) LabelFit.Fit(NickNameLabel, RichText.Escape(Profile.DisplayName), NameWidth, 24, 17);
        Avatar?.SetName(Profile.DisplayName);
    }

    public void DrawLevel(LevelInfo? info)
    {
        info ??= new LevelInfo();
        if (LevelLabel is not null) LevelLabel.Text = info.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (ExpLabel is not null)
            ExpLabel.Text = info.CurrentExp.ToString("N0", CultureInfo.InvariantCulture) + "/" + info.NextLevelExp.ToString("N0", CultureInfo.InvariantCulture);
        ExpSlider?.SetValueWithoutNotify(ExpFraction(info));
    }

    /// <summary>
    /// How far the player is through the current level, 0 to 1. A table whose next level needs no more
    /// than the previous one (the last level) shows a full bar at the top level and an empty one otherwise.
    /// </summary>
    public static float ExpFraction(LevelInfo info)
    {
        float span = info.NextLevelExp - info.PrevLevelExp;
        if (span <= 0) return info.ReachMaxLevel ? 1f : 0f;
        float f = (info.CurrentExp - info.PrevLevelExp) / span;
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }

    public void ShowAccountInfo()
    {
        if (OrvikScriptable.Get<ProfilePrefabs>().AccountForm is { } form) UIView.ShowWindow(form);
    }
}
