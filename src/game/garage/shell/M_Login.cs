using Orvik;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Garage;

/// <summary>
/// The login bootstrap of the first scene: logs in by device id, asks a new player (or one without a
/// display name) for a nickname, then opens the garage (build index 1). A name the game made up at sign-up
/// does not count as chosen: the prompt comes back on every start until the player picks one.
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
        inputNickName?.ValueChanged.AddListener(OnNameTyped);
        if (inputNickName is not null) inputNickName.CharacterLimit = DriverName.MaxLength;
    }

    /// <summary>An error about the name goes as soon as what is typed would be accepted.</summary>
    private void OnNameTyped(string text)
    {
        if (status is null || SavingName || status.Text.Length == 0) return;
        if (DriverName.Problem(text.Trim()) is null) status.Text = "";
    }

    /// <summary>True when the logged-in player still has to choose a name.</summary>
    public static bool NeedsName(OrvikLoginResult result, IProfile profile)
    {
        var prefix = OrvikScriptable.Get<AuthData>().RandomNamePrefix;
        return result.IsNew || DriverName.IsUnchosen(profile.DisplayName, profile.PlayerID, prefix);
    }

    public void OnUserLogined(OrvikLoginResult result)
    {
        Log.Debug("OK");
        if (result.IsSuccess)
        {
            var profile = ProfileModule!;
            Log.Debug(profile.PlayerID);
            // The parts fitted on another machine come with the account; the garage opens once they are here.
            partsPending_ = true;
            CloudTuning.Pull(Engine, () => { partsPending_ = false; OpenGarageWhenReady(); });
            if (NeedsName(result, profile))
            {
                nickName?.SetActive(true);
                inputNickName?.Focus();
                return;
            }
            RememberNickname(profile.DisplayName);
            Log.Debug(profile.CacheLevelInfo.CurrentExp + " " + profile.CacheLevelInfo.CurrentLevel);
        }
        else
        {
            Log.Warning(result.Error.Message);
        }
        ProfileModule!.GetPlayerLevelData(GetLevel);
        GameManager.instance?.GetCurrencies();
    }

    public void GetLevel(OrvikGetLevelDataResult result)
    {
        levelArrived_ = true;
        OpenGarageWhenReady();
    }

    private bool partsPending_, levelArrived_, _opened;

    private void OpenGarageWhenReady()
    {
        if (!levelArrived_ || partsPending_ || _opened || IsDestroyed) return;
        _opened = true;
        Engine.Scenes.LoadScene(GarageIndex);
    }

    public void CreateNickName()
    {
        if (SavingName || inputNickName is null || ProfileModule is null) return;
        var name = inputNickName.Text.Trim();
        // Said here at once, in the backend's words, instead of after a round trip.
        if (DriverName.Problem(name) is { } problem)
        {
            Log.Debug("Opps");
            if (status is not null) { status.Text = problem + "."; status.Color = Theme.Danger; }
            return;
        }
        SavingName = true;
        if (status is not null) { status.Text = "Saving…"; status.Color = Theme.TextDim; }
        ProfileModule.UpdateUserName(name, OnOrvikUpdatedDisplayName);
    }

    /// <summary>Quick play and the online rooms name the player from this preference.</summary>
    private void RememberNickname(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        Engine.Preferences.SetString(DriverName.NicknameKey, name);
        Engine.Preferences.Save();
    }

    public void OnOrvikUpdatedDisplayName(OrvikUpdateDisplayNameResult result)
    {
        SavingName = false;
        if (result.IsSuccess)
        {
            RememberNickname(result.DisplayName);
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
