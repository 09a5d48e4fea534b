/*
 * Checks the scrambling of chart cells: text is XORed unit by unit with a repeating key, turned
 * into UTF-8 and written as Base64. Fixed vectors pin the exact bytes, and random rows are joined
 * by ChartRowFormat, scrambled, unscrambled and split again. The row methods read their keys from
 * the static ChartCryptoSettings.Current, so the test that swaps it must put it back. xUnit makes
 * a new instance, and so a new WorldScope, for every case.
 */
namespace Critterfold.Tests.Data;

public class ChartCellScramblerTests : IDisposable
{
    // The crypto settings are the running world's.
    private readonly WorldScope _world = new();

    public void Dispose() => _world.Dispose();

    private static readonly ChartCryptoSettings TestKeys = new("K3yAbc", "pRe4", "#TEST-MARKER-16#", "csvKey");

    // Worked out by hand: XOR with the key, UTF-8, standard Base64.
    [Theory]
    [InlineData("-100", "K3yAbc", "ZgJJcQ==")]
    [InlineData("2911", "K3yAbc", "eQpIcA==")]
    [InlineData("DefID,DefName,Int", "pRe4-100", "NDcDfWkddFUWHARZSB15XgQ=")]
    [InlineData("2911,Hello é,7", "pRe42911", "QmtUBR5xVF0cPUXDnR4O")]
    [InlineData("héllo wörld ✓", "abc", "CcKLDw0NQxbClBENBkPinbI=")]
    public void Scrambles_to_the_fixed_vector_and_back(string plain, string key, string cell)
    {
        // In the first vector '-' (0x2D) XOR 'K' (0x4B) is 0x66; the four units give 66 02 49 71,
        // which Base64 writes as ZgJJcQ==.
        Assert.Equal(cell, ChartCellScrambler.XorEncrypt(true, plain, key));
        Assert.Equal(plain, ChartCellScrambler.XorDecrypt(true, cell, key));
        // Scrambling and unscrambling the units is the same operation.
        Assert.Equal(plain, ChartCellScrambler.XorEncryptOrDecrypt(ChartCellScrambler.XorEncryptOrDecrypt(plain, key), key));
    }

    [Fact]
    public void Flag_clear_leaves_text_unchanged_and_bad_base64_fails()
    {
        // A clear flag must skip the Base64 step too, or this text would throw as it does below,
        // where '!' is outside the alphabet.
        Assert.Equal("not base64 !", ChartCellScrambler.XorDecrypt(false, "not base64 !", "K3yAbc"));
        Assert.Equal("a,b", ChartCellScrambler.XorEncrypt(false, "a,b", "K3yAbc"));
        Assert.Throws<FormatException>(() => ChartCellScrambler.XorDecrypt(true, "not base64 !", "K3yAbc"));
        Assert.Throws<ArgumentException>(() => ChartCellScrambler.XorEncrypt(true, "a", ""));
    }

    [Fact]
    public void Key_repeats_from_its_first_unit()
    {
        // Five units against a key of two use it as a, b, a, b, a.
        var mixed = ChartCellScrambler.XorEncryptOrDecrypt("AAAAA", "ab");
        Assert.Equal(new string(new[] { (char)('A' ^ 'a'), (char)('A' ^ 'b'), (char)('A' ^ 'a'), (char)('A' ^ 'b'), (char)('A' ^ 'a') }), mixed);
    }

    [Fact]
    public void Row_cells_use_the_id_key_and_the_prefixed_data_key_of_the_settings()
    {
        var before = ChartCryptoSettings.Current;
        try
        {
            ChartCryptoSettings.Current = TestKeys;
            Assert.Equal("ZgJJcQ==", ChartCellScrambler.EncodeDefId(true, "-100"));
            // The key here is the prefix followed by the row's id, so equal data in two rows
            // scrambles differently.
            Assert.Equal("NDcDfWkddFUWHARZSB15XgQ=", ChartCellScrambler.EncodeData(true, "-100", "DefID,DefName,Int"));
            Assert.Equal("DefID,DefName,Int", ChartCellScrambler.DecodeData(true, "-100", "NDcDfWkddFUWHARZSB15XgQ="));
            Assert.Equal("2911", ChartCellScrambler.DecodeDefId(true, "eQpIcA=="));
            Assert.Equal("x,y", ChartCellScrambler.EncodeData(false, "1", "x,y"));
        }
        finally { ChartCryptoSettings.Current = before; }
    }

    [Theory]
    [InlineData("", "pRe4")]
    [InlineData("Kéy123", "pRe4")]
    [InlineData("K3yAbc", "")]
    public void Settings_refuse_empty_or_non_ascii_keys(string idKey, string prefix)
    {
        var ex = Assert.Throws<ArgumentException>(() => new ChartCryptoSettings(idKey, prefix));
        // The message must not give the key away. An empty key needs the stand-by text, since
        // every string contains the empty one.
        Assert.DoesNotContain(idKey.Length > 0 ? idKey : "\0", ex.Message);
    }

    [Fact]
    public void Written_rows_read_back_through_scrambled_cells()
    {
        var rng = new System.Random(7);
        var tokens = new List<string>();
        for (int row = 0; row < 1000; row++)
        {
            var id = rng.Next(-100, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var values = new string[rng.Next(1, 6)];
            values[0] = id;
            for (int i = 1; i < values.Length; i++) values[i] = ChartRowFormatTests.RandomValue(rng);

            var idCell = ChartCellScrambler.EncodeDefId(true, id);
            var dataCell = ChartCellScrambler.EncodeData(true, id, ChartRowFormat.WriteLine(values));
            // Encoding has no random part: the same id gives the same cell each time.
            Assert.Equal(idCell, ChartCellScrambler.EncodeDefId(true, id));

            // The id has to be unscrambled first, because it is part of the key of the data cell.
            var plainId = ChartCellScrambler.DecodeDefId(true, idCell);
            ChartRowFormat.SplitLine(ChartCellScrambler.DecodeData(true, plainId, dataCell), tokens);
            Assert.Equal(id, plainId);
            Assert.Equal(values, tokens);
        }
    }
}
