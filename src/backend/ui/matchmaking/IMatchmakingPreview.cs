namespace Orvik.UI;

/// <summary>A window that shows a found match's players.</summary>
public interface IMatchmakingPreview
{
    void Draw(StartMatchResult result);
}
