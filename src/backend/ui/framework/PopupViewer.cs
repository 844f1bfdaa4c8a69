/*
 * Opens windows from the templates in PopupPrefabs and hands each its data through a component
 * looked up on the shown window. Templates are read from the registry at each call, and a method
 * whose template is missing opens nothing. Both error methods end in ShowSimplePopup, so errors
 * share one queue with ordinary messages. Player and clan cards are requested first, and their
 * windows open only from the callback of a successful result.
 */
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// Shows the shared popups of the registry: messages, questions, errors, the busy spinner, player and
/// clan cards and rewards. Holds nothing; screens make one when they need it.
/// </summary>
public sealed class PopupViewer
{
    public const string ErrorTitle = "Error";

    private static PopupPrefabs Prefabs => OrvikScriptable.Get<PopupPrefabs>();

    public void ShowSimplePopup(PopupRequest request)
    {
        if (Prefabs.SimplePopup is not { } template) { Log.Error($"No message popup: {request.Title}: {request.Body}"); return; }
        // Read before ShowWindow, which would make the answer true for every message. With A on
        // screen, B arrives with true and waits in the popup's queue until OK; with nothing up, B
        // is set up at once.
        bool showing = UIView.IsShown(template);
        var popup = UIView.ShowWindow(template).GetComponent<SimplePopup>();
        popup?.Enqueue(request, showing);
    }

    public void ShowYesNoPopup(YesNoPopupRequest request)
    {
        if (Prefabs.YesNoPopup is not { } template) { Log.Error($"No question popup: {request.Title}"); return; }
        UIView.ShowWindow(template).GetComponent<YesNoPopup>()?.Setup(request);
    }

    public void ShowFabError(SimpleError error) => ShowSimplePopup(new PopupRequest(ErrorTitle, error.Message));

    public void ShowStackError(SimpleError error)
    {
        Log.Error(error.Stack);
        // An empty stack falls back to the message, so the popup body still says something.
        ShowSimplePopup(new PopupRequest(ErrorTitle, error.Stack.Length > 0 ? error.Stack : error.Message));
    }

    /// <summary>Opens another player's card; the local player's own id opens nothing.</summary>
    public void ShowUserInfo(string? userID)
    {
        if (string.IsNullOrEmpty(userID)) return;
        var profile = OrvikModule.Get<OrvikProfile>();
        if (string.Equals(userID, profile.PlayerID, StringComparison.Ordinal)) return;
        profile.GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = userID, LoadLevel = true, LoadClan = true, LoadEntityId = true }, result =>
        {
            if (!result.IsSuccess) { Log.Error(result.Error.Message); return; }
            // Looked up only once the profile has arrived, unlike ShowClanInfo, which checks its
            // template before sending the request.
            if (Prefabs.UserInfoForm is not { } template) return;
            UIView.ShowWindow(template).GetComponent<IProfileCard>()?.Display(result);
        });
    }

    public void ShowClanInfo(string? clanID)
    {
        if (string.IsNullOrEmpty(clanID) || Prefabs.ClanInfoForm is not { } template) return;
        OrvikModule.Get<OrvikClan>().GetClanInfo(clanID, result =>
        {
            if (!result.IsSuccess) return;
            UIView.ShowWindow(template).GetComponent<IClanCard>()?.Display(result);
        });
    }

    public void ShowLoadingPopup()
    {
        if (Prefabs.LoadingPopup is { } template) UIView.ShowWindow(template);
    }

    public void HideLoadingPopup()
    {
        // Without an existing instance there is nothing to hide, so a call with no earlier
        // ShowLoadingPopup does nothing.
        if (Prefabs.LoadingPopup is { } template && UIView.GetInstance(template) is not null) UIView.HideWindow(template);
    }

    public void ShowRewardPopup(PrizeObject? prize)
    {
        if (Prefabs.RewardPopup is not { } template) return;
        // A null prize is passed on: Display then switches its icons off and draws none.
        UIView.ShowWindow(template).GetComponentInChildren<PrizeDrawer>(true)?.Display(prize);
    }
}

/// <summary>The window that shows another player's card.</summary>
public interface IProfileCard
{
    void Display(OrvikGetProfileResult info);
}

/// <summary>The window that shows a clan's card.</summary>
public interface IClanCard
{
    void Display(GetClanInfoResult info);
}
