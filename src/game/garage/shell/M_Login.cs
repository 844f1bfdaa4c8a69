using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Garage;

/// <summary>
/// The login bootstrap of the first scene: logs in by device id, asks a new player (or one without a
/// display name) for a nickname, then opens the garage (build index 1).
/// </summary>
public sealed class M_Login : Behaviour
{
    public const int GarageIndex = 1;

    public IAuth? AuthModule;
    public IProfile? ProfileModule;
    public SceneObject? nickName;
    public TextInput? inputNickName;
    public Button? onCreateButton;
    /// <summary>Shows what the player waits for or what went wrong (laid out with the panel).</summary>
    public Label? status;

    /// <summary>True while a name is being sent, so a second press does not send it twice.</summary>
    public bool SavingName { get; private set; }

    protected override void OnStart()
    {
        AuthModule = OrvikModule.Get<OrvikAuth>();
        ProfileModule = OrvikModule.Get<OrvikProfile>();
        AuthModule.LoginWithDeviceID(OnUserLogined);
        Log.Info("Logging in with " + AuthModule.GetType().Name);
        onCreateButton?.Clicked.AddListener(CreateNickName);
        inputNickName?.Submitted.AddListener(_ => CreateNickName());
    }

    public void OnUserLogined(OrvikLoginResult result)
    {
        Log.Debug("OK");
        if (result.IsSuccess)
        {
            var profile = ProfileModule!;
            Log.Debug(profile.PlayerID);
            if (result.IsNew || string.IsNullOrEmpty(profile.DisplayName))
            {
                nickName?.SetActive(true);
                inputNickName?.Focus();
                return;
            }
            Log.Debug(profile.CacheLevelInfo.CurrentExp + " " + profile.CacheLevelInfo.CurrentLevel);
        }
        else
        {
            Log.Warning(result.Error.Message);
        }
        ProfileModule!.GetPlayerLevelData(GetLevel);
        GameManager.instance?.GetCurrencies();
    }

    public void GetLevel(OrvikGetLevelDataResult result) => Engine.Scenes.LoadScene(GarageIndex);

    public void CreateNickName()
    {
        if (SavingName || inputNickName is null || ProfileModule is null) return;
        SavingName = true;
        if (status is not null) { status.Text = "Saving…"; status.Color = Theme.TextDim; }
        ProfileModule.UpdateUserName(inputNickName.Text, OnOrvikUpdatedDisplayName);
    }

    public void OnOrvikUpdatedDisplayName(OrvikUpdateDisplayNameResult result)
    {
        SavingName = false;
        if (result.IsSuccess)
        {
            Engine.Scenes.LoadScene(GarageIndex);
            return;
        }
        Log.Debug("Opps");
        if (status is not null)
        {
            status.Text = string.IsNullOrEmpty(result.Error.Message) ? "That name cannot be used. Try another." : result.Error.Message;
            status.Color = Theme.Danger;
        }
    }
}
