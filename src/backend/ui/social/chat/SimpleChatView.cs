using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The stand-alone chat window: one room and its title.</summary>
public sealed class SimpleChatView : Behaviour
{
    public ChatView? ChatView { get; set; }
    public Label? Title { get; set; }

    public void Close() => UIView.Close(SceneObject);
}
