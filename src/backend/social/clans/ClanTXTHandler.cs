/*
 * Keeps the fixed titles and messages of the clan screens in one place, as compile-time constants.
 * An assembly that uses them copies their values when it is built, so changed wording reaches it
 * only after a rebuild.
 */
namespace Orvik;

/// <summary>Texts of the clan screens, as the game has always worded them.</summary>
public static class ClanTXTHandler
{
    public const string ErrorTitle = "Error";
    public const string WarningTitle = "Warning";
    public const string SuccessTitle = "Success";
    public const string InvalidInput = "Invalid inputs";
    public const string ClanCreated = "Congratulations! you have successfully created a clan";
    public const string ClanSendJoin = "Request sent to clan. Waiting fro accept";
    /// <summary>
    /// Worded for a failed creation in general: the taken name is offered as the likely cause, not
    /// as a confirmed one.
    /// </summary>
    public const string NameAllreadyExist = "Something went wrong. Most likely the guild name is already taken";
    public const string RemoveClan = "You have successfully deleted the clan";
    public const string LeaveClan = "You have successfully leave the clan";
    public const string JoinClan = "You have successfully join the clan";
    public const string LeaveClanWarning = "Are you sure you want to leave the clan?";
    public const string RemoveClanWarning = "Are you sure you want to remove the clan?";
    public const string RemoveMemberWarning = "Are you sure you want to remove this member?";
    public const string ClanNotExistTitle = "Not Exist";
}
