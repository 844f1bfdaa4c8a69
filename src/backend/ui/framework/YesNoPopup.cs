using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The question popup: a title, a body, Yes and No. Esc counts as neither: nothing runs.</summary>
public sealed class YesNoPopup : Behaviour
{
    public Label? Title { get; set; }
    public Label? Body { get; set; }
    public Action? YesAction { get; private set; }
    public Action? NoAction { get; private set; }

    public void Setup(YesNoPopupRequest request)
    {
        if (Title is not null) Title.Text = request.Title;
        if (Body is not null) Body.Text = request.Body;
        YesAction = request.OnYesAction;
        NoAction = request.OnNoAction;
    }

    public void OnYes() => Answer(YesAction);
    public void OnNo() => Answer(NoAction);

    private void Answer(Action? action)
    {
        YesAction = null;
        NoAction = null;
        // Closed first, so an action that asks another question gets the popup back.
        UIView.Close(SceneObject);
        try { action?.Invoke(); }
        catch (Exception e) { Log.Error($"Popup action failed: {e}"); }
    }
}
