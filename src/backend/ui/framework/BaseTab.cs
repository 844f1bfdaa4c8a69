using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One category tab on a toggle: shows its value's text and, when switched on, runs the select action with it.</summary>
public class BaseTab<T> : Behaviour
{
    private T? tabObject_;

    public Label? Title { get; set; }
    public Toggle? Toggle { get; private set; }
    public Action<T>? SelectAction { get; private set; }

    public T? TabObject
    {
        get => tabObject_;
        set
        {
            tabObject_ = value;
            if (Title is not null) Title.Text = value?.ToString() ?? "";
        }
    }

    public void SetSelectAction(Action<T>? action) => SelectAction = action;

    protected override void OnCreated()
    {
        Toggle = GetComponent<Toggle>();
        Toggle?.ValueChanged.AddListener(OnToggle);
    }

    private void OnToggle(bool on)
    {
        if (on && tabObject_ is not null) SelectAction?.Invoke(tabObject_);
    }

    protected override void OnDestroyed() => Toggle?.ValueChanged.RemoveListener(OnToggle);
}
