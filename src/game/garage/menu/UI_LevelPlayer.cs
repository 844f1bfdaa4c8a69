/*
 * Holds optional references to the level widgets and has no behaviour of its own.
 */
using Sideways.Engine.UI;

namespace Sideways.Game.Garage;

/// <summary>The garage's level read-out widgets.</summary>
public sealed class UI_LevelPlayer
{
    public Label? username;
    public Label? current_lvl;
    public Slider? level_EXP;
    public Label? lvl_text;
    public Label? level_info_EXP;
}
