using System.Globalization;

/// <summary>How the shop writes numbers: decimal, in their shortest form (100, 12.5).</summary>
internal static class ShopText
{
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
