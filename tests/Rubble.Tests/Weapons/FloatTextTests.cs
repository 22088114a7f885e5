/*
 * Checks how FloatText writes numbers, in general form and with one decimal, and which typed texts
 * it reads. Accepted and refused texts have a theory each, and a change to the parsing rules
 * usually touches both tables.
 */
using Rubble.Game.Weapons;

namespace Rubble.Tests.Weapons;

/// <summary>Numbers as the armoury writes them into labels and fields, and how it reads typed ones.</summary>
public class FloatTextTests
{
    /// <summary>
    /// 1234567.8 has eight digits and rounds to 1234568; the leading zero of 0.12345678 does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.2f, "0.2")]
    [InlineData(100f, "100")]
    [InlineData(112.5f, "112.5")]
    [InlineData(-50f, "-50")]
    [InlineData(0f, "0")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(0.12345678f, "0.1234568")]
    public void Float_text_is_general_form_with_seven_significant_digits(float value, string text) =>
        Assert.Equal(text, FloatText.Of(value));

    /// <summary>
    /// Rounding would turn 2.38 into 2.4, and flooring would turn -0.35 into -0.4.
    /// </summary>
    [Theory]
    [InlineData(2.38, "2.3")]
    [InlineData(0.33, "0.3")]
    [InlineData(15.81, "15.8")]
    [InlineData(158.11, "158.1")]
    [InlineData(3.0, "3.0")]
    [InlineData(0.04, "0.0")]
    [InlineData(-0.35, "-0.3")]
    [InlineData(-2.38, "-2.3")]
    public void One_decimal_truncates_toward_zero(double value, string text) =>
        Assert.Equal(text, FloatText.OneDecimal(value));

    [Theory]
    [InlineData("2,5", 2.5f)]
    [InlineData("0,125", 0.125f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("-50", -50f)]
    [InlineData("\u221250", -50f)]
    [InlineData(" 3 ", 3f)]
    [InlineData("1e3", 1000f)]
    [InlineData("1000", 1000f)]
    public void Typed_numbers_are_read_with_a_dot_or_a_lone_comma(string text, float value)
    {
        Assert.True(FloatText.TryParse(text, out float v));
        Assert.Equal(value, v);
    }

    /// <summary>
    /// 1e39 exceeds the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")]
    [InlineData("1,000")]      // a thousands group, not one
    [InlineData("-12,500")]
    [InlineData("1,5.2")]      // a comma beside a dot
    [InlineData("1,2,3")]
    [InlineData("000000000000000000000000000000001")] // 33 characters
    public void Typed_texts_that_are_not_one_finite_number_are_refused(string text)
    {
        Assert.False(FloatText.TryParse(text, out float v));
        // A refused text must leave zero, not a NaN or infinity met while parsing.
        Assert.Equal(0, v);
    }
}
