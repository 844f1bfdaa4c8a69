namespace Orvik.UI;

/// <summary>A tab of the friends window; its value is the section it opens.</summary>
public sealed class BaseFriendsTab : BaseTab<FriendsTabTitle>
{
    public FriendsTabTitle TabTitle { get => TabObject; set => TabObject = value; }
}
