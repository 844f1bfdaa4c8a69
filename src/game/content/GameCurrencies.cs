namespace Sideways.Game.Content;

/// <summary>The codes of the game's two currencies, as the backend's catalog and balances name them.</summary>
public static class GameCurrencies
{
    /// <summary>Money: earned by driving, pays for cars and parts.</summary>
    public const string Money = "VM";

    /// <summary>Gems: the rarer currency of level prizes.</summary>
    public const string Gems = "GM";
}
