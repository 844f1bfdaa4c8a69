namespace Orvik.Utils;

public static class UIUtils
{
    /// <summary>The title of the catch-all category tab, always first.</summary>
    public const string ALL_MENU_TITLE = "All";
}
