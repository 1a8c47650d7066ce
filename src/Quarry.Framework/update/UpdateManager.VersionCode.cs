using System.Globalization;

namespace Quarry.Framework;

public sealed partial class UpdateManager
{
    /// <summary>"{0}.{1}.{2}.{3}.{4}" of the five codes in decimal.</summary>
    public static string MakeVerCode(int code1, int code2, int code3, int code4, int code6)
        => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}.{4}", code1, code2, code3, code4, code6);

    /// <summary>
    /// Splits c1.c2.c3.c4[.c6]: every output starts at 0; parsing stops at the first part that is not a
    /// decimal 32-bit integer of digits only (a sign is refused: no code is negative). True when there are 4 or 5
    /// parts and all of them parsed.
    /// </summary>
    public static bool ParseVerCode(string? verCode, out int code1, out int code2, out int code3, out int code4, out int code6)
    {
        code1 = code2 = code3 = code4 = code6 = 0;
        if (verCode == null)
            return false;
        var parts = verCode.Split('.');
        if (parts.Length is not (4 or 5))
            return false;
        if (!TryCode(parts[0], out code1) || !TryCode(parts[1], out code2) || !TryCode(parts[2], out code3) || !TryCode(parts[3], out code4))
            return false;
        return parts.Length == 4 || TryCode(parts[4], out code6);
    }

    /// <summary>One version code: decimal digits only, so "-4" and "+4" are no codes.</summary>
    internal static bool TryCode(string text, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
