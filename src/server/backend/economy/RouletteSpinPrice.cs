namespace Sideways.Server.Backend.Economy;

/// <summary>
/// What a spin of the roulette costs, from the server-only title data "OrvikRouletteSpinPrice":
/// the first <see cref="FreeSpinsPerDay"/> spins of a player's day are free, every further one
/// takes <see cref="Price"/> of <see cref="Currency"/>.
/// </summary>
public sealed class RouletteSpinPrice
{
    public const string TitleKey = "OrvikRouletteSpinPrice";

    public int FreeSpinsPerDay { get; set; } = 1;
    public string Currency { get; set; } = "VM";
    public int Price { get; set; }
}
