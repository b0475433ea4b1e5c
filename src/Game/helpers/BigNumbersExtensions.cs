using System.Globalization;

namespace VoxelRunner;

/// <summary>Large numbers with a thousands suffix: 1234 → "1.2K", 3.2e15 → "3.2QRL".</summary>
public static class BigNumbersExtensions
{
    static readonly CultureInfo EnUs = EnUsOrInvariant();
    // The texts themselves never follow a culture: the same digits and point on every machine.
    static readonly CultureInfo Fmt = CultureInfo.InvariantCulture;

    public static bool isFormatSet;

    /// <summary>Power of ten → suffix.</summary>
    public static readonly Dictionary<int, string> digitsDictionary = new()
    {
        [3] = "K", [6] = "M", [9] = "B", [12] = "T", [15] = "QRL", [18] = "QTR", [21] = "SXT", [24] = "SPT", [27] = "OCT",
    };

    const int LargestPower = 27;

    /// <summary>
    /// The first call switches the process's number formatting to en-US (other texts of the game rely on it);
    /// later calls do nothing.
    /// </summary>
    public static void ChangeFormat()
    {
        if (isFormatSet) return;
        CultureInfo.CurrentCulture = EnUs;
        CultureInfo.DefaultThreadCurrentCulture = EnUs;
        isFormatSet = true;
    }

    public static string ConvertToBigNumberString(float value)
    {
        ChangeFormat();
        if (!float.IsFinite(value) || value < 1f) return value.ToString(Fmt);
        int e = DecimalExponent(value);
        if (e <= 2) return value.ToString(Fmt);
        // beyond the last suffix the mantissa just grows
        int k = Math.Min(e / 3 * 3, LargestPower);
        float scaled = value / (float)Math.Pow(10, k);
        return string.Format(Fmt, "{0:F1}{1}", scaled, digitsDictionary[k]);
    }

    // A machine without culture data (globalisation-invariant runtime) has no en-US; invariant formats numbers alike.
    static CultureInfo EnUsOrInvariant()
    {
        try { return CultureInfo.GetCultureInfo("en-US"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>floor(log10(v)) for v ≥ 1, corrected where the logarithm lands a hair off an exact power.</summary>
    static int DecimalExponent(float value)
    {
        double v = value;
        int e = (int)Math.Floor(Math.Log10(v));
        if (Math.Pow(10, e + 1) <= v) e++;
        else if (Math.Pow(10, e) > v) e--;
        return e;
    }
}
