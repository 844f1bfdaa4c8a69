/*
 * Draws one player's row on a board. Display unpacks an entry into Draw, which a subclass can call
 * with values from another entry type. Draw stores the id and the own-row flag before it fills the
 * parts that are set, and OpenCard uses the stored id.
 */
using System.Globalization;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One player on a board: place, avatar, name, value; the player's own row stands out.</summary>
public class LeaderboardUser : Behaviour, IScrollableItem<PlayerLeaderboardEntry>
{
    public Image? Background { get; set; }
    public Label? DisplayName { get; set; }
    public Label? Value { get; set; }
    public PlaceDrawer? Place { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public Color DefaultColor { get; set; } = Theme.Panel;
    public Color ActiveColor { get; set; } = Theme.Selection;
    public string FabId { get; private set; } = "";
    public bool IsOwn { get; private set; }

    public void Display(PlayerLeaderboardEntry data) => Draw(data.FabId, data.DisplayName, data.StatValue, data.Position);

    protected void Draw(string id, string name, int value, int position)
    {
        FabId = id;
        var me = OrvikModule.Get<OrvikProfile>().PlayerID;
        // Two empty ids would compare equal, so the length check keeps a row without an id from
        // being highlighted.
        IsOwn = id.Length > 0 && string.Equals(id, me, StringComparison.Ordinal);
        if (DisplayName is not null)
        {
            DisplayName.Bold = IsOwn;
            // The fallback name goes to the label only; the avatar below gets the name as it came,
            // possibly empty.
            LabelFit.Fit(DisplayName, RichText.Escape(name.Length > 0 ? name : "Driver"), DisplayName.Rect.Rect.Width, 19, 14);
        }
        if (Value is not null)
        {
            Value.Bold = IsOwn;
            Value.Text = value.ToString("N0", CultureInfo.InvariantCulture);
        }
        Place?.Draw(position);
        // Written in both cases, so a row drawn again for another player loses the highlight.
        if (Background is not null) Background.Color = IsOwn ? ActiveColor : DefaultColor;
        if (Avatar is not null)
        {
            Avatar.SetName(name);
            Avatar.SetClickable(id);
        }
    }

    public void OpenCard() => new PopupViewer().ShowUserInfo(FabId);
}
