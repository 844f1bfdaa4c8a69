/*
 * Forwards a press of its button to the live TuningManager, passing categoryIndex, the kind's
 * position in allParts.parts; with no live shop the press is only logged.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Garage;

/// <summary>One part-kind button of the tuning shop.</summary>
public sealed class TuningCategory : Behaviour
{
    public Label? name;
    public Label? count;
    public Image? iconItem;
    public Button? button;
    public int categoryIndex;

    protected override void OnStart() => button?.Clicked.AddListener(buttonClick);

    public void buttonClick()
    {
        Log.Debug("OpenItems" + categoryIndex);
        TuningManager.instance?.OpenCategoryItem(categoryIndex);
    }
}
