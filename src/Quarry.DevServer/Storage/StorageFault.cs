using System.Globalization;

namespace Quarry.DevServer.Storage;

/// <summary>
/// One fault of the storage server: a kind applied to one object path, or to everything under a path that
/// ends in "/". Written "PATH=KIND" on the command line.
/// </summary>
/// <param name="Path">The object path ("/res/a.txt"), or a prefix ending in "/".</param>
/// <param name="Kind">What happens.</param>
/// <param name="Value">N of wrong-bytes, MS of delay; 0 otherwise.</param>
public sealed record StorageFault(string Path, StorageFaultKind Kind, int Value = 0)
{
    /// <summary>Whether the fault covers <paramref name="objectPath"/>.</summary>
    public bool Covers(string objectPath) =>
        Path.EndsWith('/') ? objectPath.StartsWith(Path, StringComparison.Ordinal) : string.Equals(objectPath, Path, StringComparison.Ordinal);

    /// <summary>Reads "PATH=KIND" with KIND one of 403, wrong-bytes:N, cut-off, stall, vanish, delay:MS.</summary>
    /// <exception cref="FormatException">The text is not such a fault; the message says why.</exception>
    public static StorageFault Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var equals = text.LastIndexOf('=');
        if (equals <= 0)
            throw new FormatException($"Fault '{text}' is not PATH=KIND.");
        var path = text[..equals];
        var kind = text[(equals + 1)..];
        if (!path.StartsWith('/'))
            throw new FormatException($"Fault '{text}': the path must start with '/'.");
        return kind switch
        {
            "403" => new StorageFault(path, StorageFaultKind.Forbidden),
            "cut-off" => new StorageFault(path, StorageFaultKind.CutOff),
            "stall" => new StorageFault(path, StorageFaultKind.Stall),
            "vanish" => new StorageFault(path, StorageFaultKind.Vanish),
            _ when kind.StartsWith("wrong-bytes:", StringComparison.Ordinal) => new StorageFault(path, StorageFaultKind.WrongBytes, Number(text, kind["wrong-bytes:".Length..], 1)),
            _ when kind.StartsWith("delay:", StringComparison.Ordinal) => new StorageFault(path, StorageFaultKind.Delay, Number(text, kind["delay:".Length..], 0)),
            _ => throw new FormatException($"Fault '{text}': unknown kind '{kind}'; use 403, wrong-bytes:N, cut-off, stall, vanish or delay:MS."),
        };
    }

    /// <summary>The command-line form.</summary>
    public override string ToString() => Path + "=" + Kind switch
    {
        StorageFaultKind.Forbidden => "403",
        StorageFaultKind.WrongBytes => "wrong-bytes:" + Value.ToString(CultureInfo.InvariantCulture),
        StorageFaultKind.CutOff => "cut-off",
        StorageFaultKind.Stall => "stall",
        StorageFaultKind.Vanish => "vanish",
        _ => "delay:" + Value.ToString(CultureInfo.InvariantCulture),
    };

    private static int Number(string text, string digits, int least)
    {
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < least)
            throw new FormatException($"Fault '{text}': '{digits}' is not a whole number of at least {least}.");
        return n;
    }
}
