using System.Globalization;

namespace Rubble.Game.Shell;

/// <summary>
/// The decimal texts of whole numbers, kept once made: counters that show a figure again and again (frames per
/// second, bodies, charges) reuse one string per figure, so only a figure never shown before costs a string. The
/// cache starts afresh past <see cref="MaxKept"/> figures.
/// </summary>
public static class NumberTexts
{
    /// <summary>Most figures kept at once.</summary>
    public const int MaxKept = 4096;
    private static readonly Dictionary<int, string> kept = new(2 * MadeAtStart);
    private static readonly Lock gate = new(); // engines of tests run side by side
    // Frame rates and small counts, made at start so that a counter's first readings cost no string in a frame.
    private const int MadeAtStart = 300;

    static NumberTexts()
    {
        for (int i = 0; i < MadeAtStart; i++) kept[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The invariant decimal text of <paramref name="value"/> ("-12", "0", "1000").</summary>
    public static string Of(int value)
    {
        lock (gate)
        {
            if (kept.TryGetValue(value, out var s)) return s;
            if (kept.Count >= MaxKept) kept.Clear();
            s = value.ToString(CultureInfo.InvariantCulture);
            kept[value] = s;
            return s;
        }
    }
}
