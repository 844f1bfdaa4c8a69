using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A place on a board (counted from 0): a medal for the top places, the number for the rest.</summary>
public sealed class PlaceDrawer : Behaviour
{
    public List<SceneObject> Places { get; } = new();
    public Label? PlaceText { get; set; }

    public void Draw(int place)
    {
        foreach (var p in Places) p.SetActive(false);
        if (PlaceText is not null) PlaceText.Text = "";
        if (place >= 0 && place < Places.Count) Places[place].SetActive(true);
        else if (PlaceText is not null) PlaceText.Text = (place + 1).ToString(CultureInfo.InvariantCulture);
    }
}
