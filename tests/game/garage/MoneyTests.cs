/*
 * Checks that Money.Format writes a leading dollar sign, comma grouping and the minus before the
 * sign, even under a German culture.
 */
using System.Globalization;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

public sealed class MoneyTests
{
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(500, "$500")]
    [InlineData(20000, "$20,000")]
    [InlineData(1234567, "$1,234,567")]
    [InlineData(-1500, "-$1,500")]
    public void Amounts_read_the_same_on_every_machine(long amount, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // The finally block restores the thread's culture even when the assertion fails, so other
        // tests keep theirs.
        try
        {
            // A machine whose own format would write "20.000 $".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, Money.Format(amount));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
