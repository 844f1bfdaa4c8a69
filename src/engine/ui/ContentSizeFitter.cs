namespace Sideways.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (a list's content grows with its rows; a label with its text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}
