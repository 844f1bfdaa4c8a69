namespace Orvik.UI;

/// <summary>
/// Display names of players the clan lists show by id, looked up once per session: a list that
/// recycles its rows while scrolling would otherwise ask for the same player again and again.
/// </summary>
public static class PlayerNames
{
    private static readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<string>>> _waiting = new(StringComparer.Ordinal);

    public static void Get(string profileID, Action<string> done)
    {
        if (string.IsNullOrEmpty(profileID)) { done(OrvikConstants.UnknownName); return; }
        if (_names.TryGetValue(profileID, out var known)) { done(known); return; }
        if (_waiting.TryGetValue(profileID, out var list)) { list.Add(done); return; }
        _waiting[profileID] = [done];
        OrvikModule.Get<OrvikProfile>().GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = profileID }, r =>
        {
            var name = r.IsSuccess && !string.IsNullOrEmpty(r.DisplayName) ? r.DisplayName : OrvikConstants.UnknownName;
            if (r.IsSuccess) _names[profileID] = name;
            if (!_waiting.Remove(profileID, out var callbacks)) return;
            foreach (var c in callbacks) c(name);
        });
    }

    public static void Forget()
    {
        _names.Clear();
        _waiting.Clear();
    }
}
