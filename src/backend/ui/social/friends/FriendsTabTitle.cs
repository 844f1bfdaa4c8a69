/*
 * Names the three tabs; FriendsWindow finds a view by this value.
 */
namespace Orvik.UI;

public enum FriendsTabTitle { FRIENDS = 0, REQUESTED = 1, MESSAGES = 2 }
