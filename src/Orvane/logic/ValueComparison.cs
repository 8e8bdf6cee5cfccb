namespace Orvane;

/// <summary>The comparisons shared by the value checks; the mode numbers are those of their nested enumerations.</summary>
internal static class ValueComparison
{
    /// <summary>0 equals, 1 greater than, 2 smaller than (exact, so a value that is no number never matches).</summary>
    public static bool Numeric(int mode, double value, double fixedValue) => mode switch
    {
        1 => value > fixedValue,
        2 => value < fixedValue,
        _ => value == fixedValue,
    };

    /// <summary>0 equals, 1 contains (case-sensitive).</summary>
    public static bool Text(int mode, string value, string fixedValue)
        => mode == 1 ? value.Contains(fixedValue, StringComparison.Ordinal) : value == fixedValue;
}
