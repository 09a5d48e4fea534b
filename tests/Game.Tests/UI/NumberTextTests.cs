namespace Critterfold.Tests;

/// <summary>Amounts shortened to fit: whole while they have few digits, then K, M or B, rounded down.</summary>
public class NumberTextTests
{
    [Theory]
    [InlineData(0, 4, "0")]
    [InlineData(9_999, 4, "9999")]
    [InlineData(10_000, 4, "10K")]
    [InlineData(25_000, 4, "25K")]
    [InlineData(25_999, 4, "25K")] // never more than there is
    [InlineData(999_999, 4, "999K")]
    [InlineData(1_000_000, 4, "1M")]
    [InlineData(1_560_000, 4, "1.5M")]
    [InlineData(12_345_678, 4, "12M")]
    [InlineData(999_999_999, 4, "999M")]
    [InlineData(int.MaxValue, 4, "2.1B")]
    [InlineData(-25_000, 4, "-25K")]
    [InlineData(int.MinValue, 4, "-2.1B")]
    [InlineData(48_210, 6, "48210")]
    [InlineData(999_999, 6, "999999")]
    [InlineData(1_000_000, 6, "1M")]
    [InlineData(int.MaxValue, 6, "2.1B")]
    public void An_amount_shows_whole_up_to_its_digits_and_shortly_beyond(int value, int digits, string shown)
    {
        var text = NumberText.Short(value, digits);
        Assert.Equal(shown, text);
        Assert.True(text.TrimStart('-').Length <= Math.Max(4, digits));
    }
}
