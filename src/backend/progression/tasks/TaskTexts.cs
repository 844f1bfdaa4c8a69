/*
 * Fixed English lines for the achievement and daily-task screens, with one method per class that
 * puts the unlock level into a sentence.
 */
namespace Orvik;

// Texts of the achievement and daily-task screens.

public static class AchievementsTXTHandler
{
    public const string NotCompleteText = "Achievement not yet completed";
    public const string CompleteText = "Achievement completed!";

    /// <summary>
    /// Invariant formatting keeps the number independent of the device's culture; 5 gives
    /// "Achievement is available at the level 5".
    /// </summary>
    public static string LockText(int lockLevel) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Achievement is available at the level {0}", lockLevel);
}

public static class TasksTXTHandler
{
    public const string NotCompleteText = "Task not yet completed";
    public const string CompleteText = "Task completed!";

    public static string LockText(int lockLevel) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Task is available at the level {0}", lockLevel);
}
