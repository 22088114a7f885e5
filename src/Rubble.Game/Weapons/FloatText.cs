using System.Globalization;

namespace Rubble.Game.Weapons;

/// <summary>How the armoury writes numbers into labels and input fields, and how it reads typed ones.</summary>
public static class FloatText
{
    /// <summary>Longest text the custom fields read; longer input is refused.</summary>
    public const int MaxInputLength = 32;

    /// <summary>General decimal form with at most 7 significant digits and "." (1.5, 0.2, 100, 112.5).</summary>
    public static string Of(float value)
    {
        if (value == 0) value = 0; // no "-0"
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One decimal, truncated: the whole part (toward zero), ".", then the tenths digit (2.38 gives 2.3, −0.35
    /// gives −0.3). Values that are not finite are written as <see cref="Of"/> writes them.
    /// </summary>
    public static string OneDecimal(double value)
    {
        if (!double.IsFinite(value)) return Of((float)value);
        double whole = Math.Truncate(value);
        int tenths = (int)Math.Abs(Math.Truncate(value * 10) % 10);
        string sign = value < 0 && (whole != 0 || tenths > 0) ? "-" : "";
        return sign + Math.Abs(whole).ToString("0", CultureInfo.InvariantCulture) + "." + tenths.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a typed number: "." or a lone "," as the decimal separator, an optional sign (also "−"), an exponent,
    /// spaces around it. Refuses what is not a finite float ("NaN", "Infinity", "1e39"), texts over
    /// <see cref="MaxInputLength"/> characters, and texts where a comma is not the only separator or could be a
    /// thousands separator ("1,000", "1,5.2").
    /// </summary>
    public static bool TryParse(string? text, out float value)
    {
        value = 0;
        if (text is null || text.Length > MaxInputLength) return false;
        var s = text.Trim().Replace('\u2212', '-');
        int commas = s.Count(c => c == ',');
        if (commas > 0)
        {
            if (commas > 1 || s.Contains('.')) return false;
            int at = s.IndexOf(',');
            if (LooksGrouped(s, at)) return false;
            s = s.Replace(',', '.');
        }
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return false;
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    // "1,000" or "-12,500": a whole part that does not start with 0, a comma, exactly three digits — a thousands
    // group as often as a decimal. "0,125" is not.
    private static bool LooksGrouped(string s, int comma)
    {
        int after = 0;
        for (int i = comma + 1; i < s.Length && char.IsAsciiDigit(s[i]); i++) after++;
        if (after != 3 || comma + 1 + after != s.Length) return false;
        int start = s.Length > 0 && s[0] is '-' or '+' ? 1 : 0;
        return comma > start && s[start] != '0';
    }
}
