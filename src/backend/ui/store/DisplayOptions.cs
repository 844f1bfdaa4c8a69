namespace Orvik.UI;

/// <summary>Which balances a currency panel shows: all the player has, or only the listed codes.</summary>
public enum DisplayOptions
{
    ALL = 0,
    SELECTED = 1,
}
