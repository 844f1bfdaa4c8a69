using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Track;

/// <summary>The driving HUD's widgets, written by the car controller and the scorer.</summary>
public sealed class UI_manager : Behaviour
{
    public static UI_manager? instance;

    public Label? angle;
    public RadialGauge? angleMinus;
    public RadialGauge? anglePlus;
    public RadialGauge? tahometr;
    public Label? speed;
    public Label? currentGear;
    public RadialGauge? score_x;
    public RadialGauge? score_speed;
    public Label? score;
    public Label? xscore;
    public Image? angleArrow;
    public Label? typeScore;
    public Image? imageTypeScore;

    protected override void OnStart() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the scene's HUD (tests build many scenes in one process).</summary>
    public static void ResetInstance() => instance = null;
}
