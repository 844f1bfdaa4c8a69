using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The preview's start: the button closes it and starts the match; left alone it starts by itself after
/// <see cref="Seconds"/>, so a player who looks away still meets the others in the room.
/// </summary>
public sealed class MatchPreviewStart : Behaviour
{
    public Label? CountdownLabel { get; set; }
    public float Seconds { get; set; } = 8f;

    private ObjectTemplate? template_;
    private StartMatchResult? result_;
    private float left_;

    public StartMatchResult? Match => result_;

    public void Begin(ObjectTemplate template, StartMatchResult result)
    {
        template_ = template;
        result_ = result;
        left_ = Seconds;
    }

    protected override void OnFrame()
    {
        if (result_ is null) return;
        left_ -= Time.UnscaledDeltaTime;
        if (CountdownLabel is not null)
            CountdownLabel.Text = "Starting in " + Math.Max(0, (int)Math.Ceiling(left_)).ToString(CultureInfo.InvariantCulture) + " s";
        if (left_ <= 0) OnStartPressed();
    }

    /// <summary>The start button.</summary>
    public void OnStartPressed()
    {
        if (result_ is not { } result) return;
        result_ = null;
        if (template_ is not null) UIView.HideWindow(template_);
        else SceneObject.SetActive(false);
        MatchmakingFactory.Start(result);
    }
}
