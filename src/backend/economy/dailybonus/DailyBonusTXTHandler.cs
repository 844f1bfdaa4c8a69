/*
 * Holds the fixed title and body shown once a daily reward is collected.
 */
namespace Orvik;

/// <summary>Texts of the daily-bonus window.</summary>
public static class DailyBonusTXTHandler
{
    public const string SUCCESS_COLLECT_TITLE = "Congratulations";
    public const string SUCCESS_COLLECT_BODY = "You have successfully collected your reward";
}
