using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The developer's test panel: adds experience, clan board points and tournament points through the
/// backend modules, so the progression and competition screens can be tried without hours of
/// driving, then returns to the hub. It refuses to act when the developer tools are off.
/// </summary>
public sealed class DevPanel : Behaviour
{
    public Label? StatusLabel { get; set; }
    /// <summary>The last answer, for the status line and the tests.</summary>
    public string LastStatus { get; private set; } = "";
    public int Pending { get; private set; }

    protected override void OnActivated() => Status("Pick a tool. Every change goes through the backend.");

    public void AddExperience(int amount)
    {
        if (!Allowed()) return;
        Pending++;
        OrvikModule.Get<OrvikProfile>().AddPlayerExp(amount, r => Done(r.IsSuccess, r.Error,
            () => "Experience +" + amount.ToString(CultureInfo.InvariantCulture) + ": level " +
                  (OrvikModule.Get<OrvikProfile>().CacheLevelInfo?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture)));
    }

    public void AddClanPoints(int amount)
    {
        if (!Allowed()) return;
        Pending++;
        OrvikModule.Get<OrvikClan>().ExistInClan(r =>
        {
            if (!r.IsSuccess) { Done(false, r.Error, () => ""); return; }
            if (!r.ExistInClan || string.IsNullOrEmpty(r.ClanID))
            {
                Pending--;
                Status("Join or create a clan first: clan points belong to a clan.");
                return;
            }
            OrvikModule.Get<OrvikLeaderboard>().AddClanStatisticPoint(r.ClanID, amount, u => Done(u.IsSuccess, u.Error,
                () => "Clan points +" + amount.ToString(CultureInfo.InvariantCulture)));
        });
    }

    public void AddTournamentPoints(int amount)
    {
        if (!Allowed()) return;
        Pending++;
        OrvikModule.Get<OrvikTournament>().AddTournamentPoint(amount, r => Done(r.IsSuccess, r.Error,
            () => "Tournament points +" + amount.ToString(CultureInfo.InvariantCulture)));
    }

    private bool Allowed()
    {
        if (DevTools.Enabled) return true;
        Status("The developer tools are off.");
        return false;
    }

    private void Done(bool ok, SimpleError error, Func<string> success)
    {
        Pending = Math.Max(0, Pending - 1);
        if (IsDestroyed) return;
        Status(ok ? success() : "Refused: " + error.Message);
    }

    private void Status(string text)
    {
        LastStatus = text;
        if (StatusLabel is not null) StatusLabel.Text = RichText.Escape(text);
    }

    /// <summary>Back to the hub: the panel closes and the hub is what is left.</summary>
    public void BackToHub() => ScreenKit.CloseOwnWindow(this);
}
