using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The message popup: a title, a body and OK. One per registry; a message that arrives while another
/// is up waits its turn and shows after OK, so no error goes unseen.
/// </summary>
public sealed class SimplePopup : Behaviour
{
    private readonly Queue<PopupRequest> waiting_ = new();

    public Label? Title { get; set; }
    public Label? Body { get; set; }
    public Action? CurrentAction { get; private set; }
    public PopupRequest? Current { get; private set; }

    /// <summary>Messages waiting behind the one shown.</summary>
    public int Waiting => waiting_.Count;

    /// <summary>Shows <paramref name="request"/> now when nothing is shown, else after the messages before it.</summary>
    public void Enqueue(PopupRequest request, bool alreadyShowing)
    {
        if (alreadyShowing && Current is not null) waiting_.Enqueue(request);
        else Setup(request);
    }

    public void Setup(PopupRequest request)
    {
        Clear();
        Current = request;
        if (Title is not null) Title.Text = request.Title;
        if (Body is not null) Body.Text = request.Body;
        CurrentAction = request.OnOkAction;
    }

    public void OnOk()
    {
        var action = CurrentAction;
        Current = null;
        CurrentAction = null;
        try { action?.Invoke(); }
        catch (Exception e) { Log.Error($"Popup action failed: {e}"); }
        if (waiting_.TryDequeue(out var next)) Setup(next);
        else UIView.Close(SceneObject);
    }

    private void Clear()
    {
        if (Title is not null) Title.Text = "";
        if (Body is not null) Body.Text = "";
        CurrentAction = null;
    }

    protected override void OnDeactivated()
    {
        // Closed by Esc: what waited is still worth seeing next time, but the one shown was dismissed.
        Current = null;
        CurrentAction = null;
    }
}
