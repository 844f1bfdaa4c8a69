/*
 * Checks the founding form, sends it and leads the player to his new clan. Create reads the three
 * fields, stops with a popup on invalid input and otherwise shows a loading popup until the
 * backend answers. After a failure the fields keep their text for another try; after a success
 * they are cleared. ClanWindows then opens the clan from the success popup's callback.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>Founding a clan: a name, a description and, if wanted, the address of its picture.</summary>
public sealed class CreateClanForm : Behaviour
{
    /// <summary>
    /// Error code for which Create shows its own invalid input text instead of the backend's
    /// message.
    /// </summary>
    public const int ServerRejection = 1210;

    private IClan? clan_;

    public TextInput? NameInput { get; set; }
    public TextInput? DescriptionInput { get; set; }
    public TextInput? URLInput { get; set; }
    public Action? BackAction { get; set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    public void Create()
    {
        // Trimming makes a name of blanks count as empty, which is refused. Only the picture
        // address may be empty.
        var name = NameInput?.Text.Trim() ?? "";
        var description = DescriptionInput?.Text.Trim() ?? "";
        var url = URLInput?.Text.Trim() ?? "";
        var popups = new PopupViewer();
        // A picture address other players' games will fetch: only http and https are taken.
        if (name.Length == 0 || description.Length == 0 || (url.Length > 0 && !RemoteImages.IsAllowed(url)))
        {
            popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.ErrorTitle, ClanTXTHandler.InvalidInput));
            return;
        }
        popups.ShowLoadingPopup();
        Clan.CreateClan(new CreateClanRequest { ClanName = name, ClanDescription = description, ClanImageURL = url }, r =>
        {
            // Comes before both outcomes, so neither a failure nor a success leaves the loading
            // popup open.
            popups.HideLoadingPopup();
            if (!r.IsSuccess)
            {
                popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.ErrorTitle, r.Error.ErrorCode == ServerRejection ? ClanTXTHandler.InvalidInput : r.Error.Message));
                return;
            }
            Clear();
            var id = r.ClanID ?? "";
            popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.SuccessTitle, ClanTXTHandler.ClanCreated, () => ClanWindows.ShowClan(id)));
        });
    }

    public void Back() => BackAction?.Invoke();

    private void Clear()
    {
        if (NameInput is not null) NameInput.Text = "";
        if (DescriptionInput is not null) DescriptionInput.Text = "";
        if (URLInput is not null) URLInput.Text = "";
    }
}
