/*
 * Fills one row of the clan board: Display stores the clan id and the own-clan flag first, then
 * draws whichever parts are set, and OpenCard later opens the clan popup with the stored id.
 */
using System.Globalization;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One clan on the clan board; the player's own clan stands out.</summary>
public sealed class LeaderboardClan : Behaviour, IScrollableItem<ClanLeaderboardEntry>
{
    public Image? Background { get; set; }
    public Label? DisplayName { get; set; }
    public Label? Value { get; set; }
    public PlaceDrawer? Place { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public Color DefaultColor { get; set; } = Theme.Panel;
    public Color ActiveColor { get; set; } = Theme.Selection;
    public string ClanId { get; private set; } = "";
    public bool IsOwn { get; private set; }

    public void Display(ClanLeaderboardEntry data)
    {
        ClanId = data.ClanId;
        // An empty CurrentClanId marks no row as own, even when the entry's ClanId is empty too;
        // the comparison is exact, case included.
        IsOwn = data.CurrentClanId.Length > 0 && string.Equals(data.ClanId, data.CurrentClanId, StringComparison.Ordinal);
        if (DisplayName is not null)
        {
            DisplayName.Bold = IsOwn;
            LabelFit.Fit(DisplayName, RichText.Escape(data.ClanName.Length > 0 ? data.ClanName : "Clan"), DisplayName.Rect.Rect.Width, 19, 14);
        }
        if (Value is not null)
        {
            Value.Bold = IsOwn;
            // The invariant culture groups with commas on every machine: 12500 reads 12,500.
            Value.Text = data.StatValue.ToString("N0", CultureInfo.InvariantCulture);
        }
        Place?.Draw(data.Position);
        if (Background is not null) Background.Color = IsOwn ? ActiveColor : DefaultColor;
        Avatar?.SetName(data.ClanName);
    }

    public void OpenCard() => new PopupViewer().ShowClanInfo(ClanId);
}
