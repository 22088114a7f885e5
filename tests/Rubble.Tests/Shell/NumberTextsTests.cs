using Rubble.Game.Shell;

namespace Rubble.Tests.Shell;

public class NumberTextsTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-12, "-12")]
    [InlineData(1000, "1000")]
    [InlineData(int.MinValue, "-2147483648")]
    public void A_figure_reads_in_invariant_digits_and_the_same_string_comes_back(int value, string text)
    {
        var first = NumberTexts.Of(value);
        Assert.Equal(text, first);
        Assert.Same(first, NumberTexts.Of(value));
    }

    [Fact]
    public void Past_the_kept_figures_texts_stay_right()
    {
        // More figures than are kept: the cache starts afresh and still gives each figure its own text.
        for (int i = 0; i < NumberTexts.MaxKept + 10; i++) Assert.Equal((100_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), NumberTexts.Of(100_000 + i));
        Assert.Equal("100005", NumberTexts.Of(100_005));
    }
}
