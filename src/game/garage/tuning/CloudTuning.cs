using System.Text.Json;
using Orvik.Fab;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;
using Sideways.Game.Content;

namespace Sideways.Game.Garage;

/// <summary>
/// Keeps the fitted parts with the account as well as on the machine: every fit sends the player's whole
/// choice of parts to the backend's user data, and a login brings it back into the saved choices, so the
/// parts follow the player to another machine.
/// </summary>
public static class CloudTuning
{
    public const string UserDataKey = "Tuning";

    /// <summary>Set while this machine has choices the account has not confirmed (a fit made with the backend away).</summary>
    public const string UnsentKey = "TuningUnsent";

    private static readonly TuningTypes[] Kinds = [TuningTypes.fBump, TuningTypes.bBump, TuningTypes.wheels];

    /// <summary>The saved choices of every car as the user-data value: car name → [front, back, wheels].</summary>
    public static string Snapshot(ProtectedPreferences prefs)
    {
        var all = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var car in CarCatalog.Cars)
        {
            var parts = FittedParts.Saved(prefs, car.Name);
            if (parts != default || Kinds.Any(k => prefs.HasKey(TuningCarSystem.KeyFor(car.Name, k))))
                all[car.Name] = parts.ToArray();
        }
        return JsonSerializer.Serialize(all);
    }

    /// <summary>Writes a user-data value back into the saved choices; false (and nothing written) when it cannot be read.</summary>
    public static bool Apply(ProtectedPreferences prefs, string value)
    {
        Dictionary<string, int[]>? all;
        try { all = JsonSerializer.Deserialize<Dictionary<string, int[]>>(value); }
        catch (JsonException) { return false; }
        if (all is null) return false;
        foreach (var car in CarCatalog.Cars)
        {
            if (!all.TryGetValue(car.Name, out var numbers)) continue;
            var parts = FittedParts.FromData(numbers);
            foreach (var kind in Kinds) prefs.SetInt(TuningCarSystem.KeyFor(car.Name, kind), parts[kind]);
        }
        prefs.Save();
        return true;
    }

    /// <summary>Sends this machine's choices to the account. Failures are logged: the machine keeps them anyway.</summary>
    public static void Push(GameEngine engine, Action? done = null)
    {
        var value = Snapshot(engine.ProtectedPreferences);
        // Marked first: a fit the account never hears of is sent at the next login instead of being overwritten.
        MarkUnsent(engine);
        FabExecuter.Get<FabAccount>().UpdateUserData(UserDataKey, value, UserDataPermission.Private, _ =>
        {
            // A later fit may have marked it again; only the choices just sent are confirmed.
            if (Snapshot(engine.ProtectedPreferences) == value)
            {
                engine.Preferences.DeleteKey(UnsentKey);
                engine.Preferences.Save();
            }
            Log.Info("tuning: fitted parts saved with the account");
            done?.Invoke();
        }, error =>
        {
            Log.Warning($"tuning: the fitted parts could not be saved with the account: {error.Message}");
            done?.Invoke();
        });
    }

    /// <summary>Notes a choice made with no one logged in (the backend away): the next login sends it.</summary>
    public static void MarkUnsent(GameEngine engine)
    {
        engine.Preferences.SetInt(UnsentKey, 1);
        engine.Preferences.Save();
    }

    /// <summary>True while this machine holds a choice the account has not confirmed.</summary>
    public static bool HasUnsent(GameEngine engine) => engine.Preferences.GetInt(UnsentKey, 0) == 1;

    /// <summary>
    /// Reads the account's choices into this machine's and refreshes the cars in the scene. An account with
    /// none yet, or a machine with choices the account never got, sends this machine's instead.
    /// <paramref name="done"/> runs once, whatever happened.
    /// </summary>
    public static void Pull(GameEngine engine, Action? done = null)
    {
        if (HasUnsent(engine))
        {
            Log.Info("tuning: sending the fitted parts chosen while the game server was away");
            Push(engine, done);
            return;
        }
        FabExecuter.Get<FabAccount>().GetUserData(null, [UserDataKey], reply =>
        {
            if (reply.Data.TryGetValue(UserDataKey, out var record) && !string.IsNullOrEmpty(record.Value))
            {
                if (Apply(engine.ProtectedPreferences, record.Value))
                {
                    Log.Info("tuning: fitted parts restored from the account");
                    foreach (var car in engine.FindComponents<TuningCarSystem>()) car.Refresh();
                }
                else Log.Warning("tuning: the account's fitted parts could not be read; keeping this machine's");
            }
            else Push(engine);
            done?.Invoke();
        }, error =>
        {
            Log.Warning($"tuning: the account's fitted parts could not be read: {error.Message}");
            done?.Invoke();
        });
    }
}
