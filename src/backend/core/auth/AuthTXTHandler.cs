/*
 * Holds the fixed texts of the account screens as constants and builds the one message that
 * depends on input.
 */
namespace Orvik.Core.Auth;

/// <summary>Texts of the login, registration, recovery and account screens.</summary>
public static class AuthTXTHandler
{
    public const string ErrorTitle = "Error";
    public const string InvalidInput = "Invalid inputs";
    public const string InvalidPassword = "Passwords are not the same";
    public const string RegisterComplete = "Registration Complete";
    public const string RegistrationMessage = "You are registered successfully";
    public const string SuccessTitle = "Success";

    /// <summary>
    /// Joins the address into a rich-text tag that colours it black; a null address simply leaves
    /// the tag empty.
    /// </summary>
    public static string GetRecoveryMessage(string email) => "Compilation instructions sent by mail <color=black>" + email + "</color>";
}
