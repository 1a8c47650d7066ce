namespace Quarry.Architecture.Tests;

/// <summary>Compares the edges found in compiled code with a table of allowed edges.</summary>
public static class EdgeCheck
{
    /// <summary>
    /// One line per folder pair that has no row in <paramref name="allowed"/>, naming the pair and its first
    /// type pair; empty when every edge is allowed.
    /// </summary>
    public static IReadOnlyList<string> NewFolderEdges(string assembly, IEnumerable<TypeEdge> found, IEnumerable<AllowedEdge> allowed, string table)
    {
        var rows = allowed.ToList();
        return found
            .Where(e => !rows.Any(a => Allows(a, e.FromFolder, e.ToFolder)))
            .GroupBy(e => (e.FromFolder, e.ToFolder))
            .OrderBy(g => g.Key.FromFolder, StringComparer.Ordinal).ThenBy(g => g.Key.ToFolder, StringComparer.Ordinal)
            .Select(g =>
            {
                var e = g.OrderBy(x => x.FromType, StringComparer.Ordinal).ThenBy(x => x.ToType, StringComparer.Ordinal).First();
                var more = g.Count() > 1 ? $" and {g.Count() - 1} more type pair(s)" : "";
                return $"{assembly}: new edge {e.FromFolder} → {e.ToFolder}: {e.FromType} uses {e.ToType}{more}. "
                    + $"Remove the use, or add a row with its reason to {table}.";
            })
            .ToList();
    }

    /// <summary>One line per referenced assembly that has no row for <paramref name="assembly"/>.</summary>
    public static IReadOnlyList<string> NewReferences(string assembly, IEnumerable<(string Assembly, string FromType, string ToType)> found, IEnumerable<AllowedEdge> allowed, string table)
    {
        var rows = allowed.Where(a => a.From == assembly).Select(a => a.To).ToHashSet();
        return found
            .Where(r => !rows.Contains(r.Assembly))
            .OrderBy(r => r.Assembly, StringComparer.Ordinal)
            .Select(r => $"{assembly}: new reference {assembly} → {r.Assembly}: "
                + (r.FromType.Length > 0 ? $"{r.FromType} uses {r.ToType}. " : "no type uses it (an assembly attribute or a forwarder). ")
                + $"Remove the use, or add a row with its reason to {table}.")
            .ToList();
    }

    /// <summary>One line per row whose edge no longer exists, so that the table says what the code does.</summary>
    public static IReadOnlyList<string> StaleRows(string scope, IEnumerable<(string From, string To)> found, IEnumerable<AllowedEdge> allowed, string table)
    {
        var present = found.ToList();
        return allowed
            .Where(a => !present.Any(p => Allows(a, p.From, p.To)))
            .Select(a => $"{scope}: the row {a.From} → {a.To} (\"{a.Reason}\") in {table} allows an edge the code no longer has; remove the row.")
            .ToList();
    }

    /// <summary>Whether a row allows an edge; "*" as its target allows every target.</summary>
    public static bool Allows(AllowedEdge row, string from, string to) => row.From == from && (row.To == "*" || row.To == to);
}
