using Sideways.Game.Content;

namespace Sideways.Game.Garage;

/// <summary>
/// The one way the game writes an amount of money: the dollar sign, then the amount with thousands
/// separators in the game's culture, the same on every machine ("$20,000").
/// </summary>
public static class Money
{
    public const string Symbol = "$";

    public static string Format(long amount) =>
        amount < 0
            ? "-" + Symbol + GameText.Money(-amount)
            : Symbol + GameText.Money(amount);
}
