using Orvik.Utils;

namespace Orvik;

public static class BattlePassUtils
{
    /// <summary>"End in ..." for a running pass, "Start in ..." for one still to come, empty otherwise.</summary>
    public static string GetFrameTimeLabel(BattlePassUserInfo info)
    {
        if (info.IsActive)
            return "End in " + TimeUtils.ToReadableString(TimeSpan.FromMilliseconds(info.MilisecondsToEnd));
        if (info.MilisecondsToStart > 0)
            return "Start in " + TimeUtils.ToReadableString(TimeSpan.FromMilliseconds(info.MilisecondsToStart));
        return "";
    }
}
