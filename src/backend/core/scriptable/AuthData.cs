namespace Orvik.Scriptable;

public enum DeviceIdDataProvider
{
    /// <summary>The operating system's unique device identifier.</summary>
    SYSTEM_UNIQUE_ID = 0,
    /// <summary>The identifier the game generates once and keeps in its data folder.</summary>
    FAB_DEVICE_ID = 1,
}

/// <summary>How the login behaves: what the login reply preloads, nicknames of new accounts, remembering the login.</summary>
public sealed class AuthData : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/Core/AuthData";

    public bool PreloadAccountInfo { get; set; } = true;
    public bool PreloadLevelData { get; set; } = true;
    public bool PreloadCurrency { get; set; } = true;
    public bool PreloadStatistics { get; set; }
    public bool PreloadInventory { get; set; } = true;
    public bool PreloadUserData { get; set; }
    public bool AutoGenerateRandomNickname { get; set; } = true;
    public string RandomNamePrefix { get; set; } = "Racer";
    public bool AutoLogin { get; set; } = true;
    public DeviceIdDataProvider DeviceIdProvider { get; set; } = DeviceIdDataProvider.FAB_DEVICE_ID;
}
