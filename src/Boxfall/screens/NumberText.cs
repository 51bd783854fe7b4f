namespace Boxfall;

/// <summary>Decimal text of a number; small values are cached so score labels do not allocate.</summary>
public static class NumberText
{
    static readonly string[] Cache = Build(4096);

    static string[] Build(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int v) => v >= 0 && v < Cache.Length ? Cache[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads back a label's digits; anything else counts as 0.</summary>
    public static int Parse(string s) =>
        int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
}
