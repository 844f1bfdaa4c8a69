using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One page of the friends window (the friends, the requests, the dialogs).</summary>
public abstract class FriendsSection : Behaviour
{
    private IFriends? friends_;
    private IOrvikChat? chat_;

    public IFriends Friends { get => friends_ ??= OrvikModule.Get<OrvikFriends>(); set => friends_ = value; }
    public IOrvikChat Chat { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }
    public static FriendsPrefabs Prefabs => OrvikScriptable.Get<FriendsPrefabs>();
    /// <summary>Opens the private chat with a player (id and name).</summary>
    public Action<string, string>? SelectChatAction { get; private set; }
    /// <summary>The line shown while the list is empty ("No friends yet").</summary>
    public Label? EmptyHint { get; set; }
    /// <summary>True once the last request for the list has been answered.</summary>
    public bool IsLoaded { get; protected set; }

    public abstract FriendsTabTitle TabTitle { get; }

    public void SetChatAction(Action<string, string>? action) => SelectChatAction = action;

    public abstract void Display();

    public virtual void Clean()
    {
        IsLoaded = false;
        EmptyHint?.SceneObject.SetActive(false);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected void Loaded(int count)
    {
        IsLoaded = true;
        EmptyHint?.SceneObject.SetActive(count == 0);
    }
}
