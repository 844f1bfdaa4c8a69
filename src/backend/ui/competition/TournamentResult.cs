/*
 * Shows a finished tournament's place, prize and next tournament, and hands control back when the
 * player confirms. Display stores the result and the callback, then fills the labels that are set;
 * OnOk closes the window and runs that callback.
 */
using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The end of a tournament: the place, the prize and where the player goes next.</summary>
public sealed class TournamentResult : Behaviour
{
    public Label? PlaceLabel { get; set; }
    public Label? MigrationLabel { get; set; }
    public PrizeDrawer? Prize { get; set; }
    public Action? OnOkAction { get; private set; }
    public FinishTournamentResult? Result { get; private set; }

    public void Display(FinishTournamentResult result, Action? onOk)
    {
        Result = result;
        OnOkAction = onOk;
        if (PlaceLabel is not null) PlaceLabel.Text = "You finished in " + result.Position.ToString(CultureInfo.InvariantCulture) + " place";
        Prize?.Display(result.Prize);
        if (MigrationLabel is not null) MigrationLabel.Text = MigrationText(result);
    }

    /// <summary>Where the next join puts the player.</summary>
    public static string MigrationText(FinishTournamentResult r)
    {
        // A missing name becomes an empty string, which the default case below turns into an empty
        // label.
        var next = RichText.Escape(r.NewTournamentName ?? "");
        return r.NewMigration switch
        {
            TournamentMigration.UP => "Promoted to " + next + "!",
            TournamentMigration.DOWN => "Moved down to " + next,
            _ => next.Length > 0 ? "You stay in " + next : "",
        };
    }

    public void OnOk()
    {
        var action = OnOkAction;
        // Cleared before the close and the call, so a second press has no callback left to run;
        // the local copy serves this one.
        OnOkAction = null;
        ScreenKit.CloseOwnWindow(this);
        action?.Invoke();
    }
}
