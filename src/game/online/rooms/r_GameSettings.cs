using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// The match choices the create-room panel cycles through (maps, game modes, times of day, player counts)
/// and the current pick in each. The lists come from the lobby scene; the code never adds to them.
/// </summary>
public sealed class r_GameSettings : Behaviour
{
    public static r_GameSettings? Instance { get; private set; }

    public List<r_Map> m_Maps = [];
    public List<string> m_TimeOfDay = [];
    public List<string> m_GameModes = [];
    public List<int> m_MaxPlayers = [];

    public int m_MapIndex, m_GameModeIndex, m_PlayersIndex, m_TimeOfDayIndex;

    protected override void OnCreated()
    {
        // A reloaded lobby brings its own settings: only the earlier component goes, its object stays.
        if (RoomSingletons.Claim(this) is { } earlier) Destroy(earlier);
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        if (Instance == this) Instance = null;
    }

    /// <summary>The settings of <paramref name="engine"/>'s lobby.</summary>
    public static r_GameSettings? Of(GameEngine? engine) => RoomSingletons.Of<r_GameSettings>(engine);

    public r_Map GetMap() => m_Maps[m_MapIndex];
    public string GetGM() => m_GameModes[m_GameModeIndex];
    public string GetTOD() => m_TimeOfDay[m_TimeOfDayIndex];
    public int GetMaxPlayers() => m_MaxPlayers[m_PlayersIndex];

    public int GetMapIndex() => m_MapIndex;
    public int GetGMIndex() => m_GameModeIndex;
    public int GetTODIndex() => m_TimeOfDayIndex;
    public int GetPlayersIndex() => m_PlayersIndex;

    public int GetMapCount() => m_Maps.Count;
    public int GetGMCount() => m_GameModes.Count;
    public int GetTODCount() => m_TimeOfDay.Count;
    public int GetPlayersCount() => m_MaxPlayers.Count;

    public void SetMapIndex(int _value) => m_MapIndex = _value;
    public void SetGMIndex(int _value) => m_GameModeIndex = _value;
    public void SetTODIndex(int _value) => m_TimeOfDayIndex = _value;
    public void SetPlayersIndex(int _value) => m_PlayersIndex = _value;

    /// <summary>Whether <paramref name="sceneName"/> is one of the maps a room may be played on.</summary>
    public bool IsMap(string? sceneName) => sceneName is not null && m_Maps.Exists(m => string.Equals(m.m_MapName, sceneName, StringComparison.Ordinal));

    /// <summary>The previous or next index of a list of <paramref name="count"/> entries, wrapping at both ends.</summary>
    public static int Cycle(int index, int count, bool _left)
    {
        if (count <= 0) return 0;
        if (_left) return index <= 0 ? count - 1 : index - 1;
        return index >= count - 1 ? 0 : index + 1;
    }

    /// <summary>Resets the singleton (tests).</summary>
    public static void ResetInstance() => Instance = null;
}
