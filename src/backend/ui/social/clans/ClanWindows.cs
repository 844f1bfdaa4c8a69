using Orvik.Scriptable;

namespace Orvik.UI;

/// <summary>Moves the player between the no-clan window and his clan's window.</summary>
public static class ClanWindows
{
    public static void ShowClan(string clanID)
    {
        var prefabs = OrvikScriptable.Get<ClanPrefabs>();
        if (prefabs.NoClanWindow is { } none && UIView.GetInstance(none) is not null) UIView.HideWindow(none);
        if (prefabs.ClanWindow is { } clan) UIView.ShowWindow(clan).GetComponent<IClanWindow>()?.DisplayClan(clanID);
    }
}
