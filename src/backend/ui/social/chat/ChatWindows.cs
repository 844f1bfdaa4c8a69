using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>Opens the stand-alone chat window (a private chat started from a player card).</summary>
public static class ChatWindows
{
    public static ChatView? ShowSimpleChat(IChat chat, string? title = null)
    {
        if (OrvikScriptable.Get<ChatPrefabs>().SimpleChatView is not { } template) return null;
        // The window shown before lets go of its room first (its deactivation releases it).
        if (UIView.GetInstance(template) is { } open && open.ActiveSelf)
        {
            open.GetComponentInChildren<ChatView>(true)?.Dispose();
            open.SetActive(false);
        }
        var window = UIView.ShowWindow(template);
        if (window.GetComponent<SimpleChatView>() is { Title: { } label })
            LabelFit.Fit(label, string.IsNullOrEmpty(title) ? "Private chat" : "Chat with " + Sideways.Engine.UI.RichText.Escape(title), 560, 26, 16);
        var view = window.GetComponentInChildren<ChatView>(true);
        view?.Init(chat);
        return view;
    }
}
