namespace Quarry.Framework;

/// <summary>
/// One node of an lpeg pattern's tree. Nodes never change once built, so patterns share subtrees freely.
/// Lua values a node needs (capture arguments, rule names) live in the pattern's value table; a node holds
/// their 1-based index there, and a <see cref="Kind.Shift"/> node moves the indices of its subtree when two
/// patterns' value tables are joined.
/// </summary>
internal sealed class LpegNode
{
    public enum Kind : byte
    {
        True,
        False,
        /// <summary><see cref="N"/> bytes, whatever they are.</summary>
        Any,
        /// <summary>One byte of <see cref="Set"/>.</summary>
        Set,
        /// <summary>The bytes of <see cref="Bytes"/>.</summary>
        Literal,
        Seq,
        Choice,
        Not,
        And,
        /// <summary>Zero or more repetitions of <see cref="A"/>.</summary>
        Star,
        /// <summary><see cref="A"/> (of fixed length <see cref="N"/>) matched just before the position.</summary>
        Behind,
        /// <summary>A rule not yet resolved: its key is value <see cref="N"/>.</summary>
        Open,
        /// <summary>Rule <see cref="N"/> of the enclosing grammar.</summary>
        Call,
        /// <summary>The rules of <see cref="Rules"/>; the first is the initial one.</summary>
        Grammar,
        /// <summary>A capture of kind <see cref="Cap"/> over <see cref="A"/>, with value <see cref="N"/> (0: none).</summary>
        Capture,
        /// <summary><see cref="A"/> with every value index moved by <see cref="N"/>.</summary>
        Shift,
    }

    public readonly Kind Type;
    public readonly LpegCapture Cap;
    public readonly LpegNode? A;
    public readonly LpegNode? B;
    public readonly int N;
    /// <summary>Count of constant values (<see cref="LpegCapture.Const"/>) or the capture number (<see cref="LpegCapture.Num"/>).</summary>
    public readonly int M;
    public readonly LpegSet? Set;
    public readonly byte[]? Bytes;
    public readonly LpegNode[]? Rules;
    /// <summary>Names of the rules, for error messages.</summary>
    public readonly string[]? RuleNames;
    /// <summary>True when the subtree holds an <see cref="Kind.Open"/> rule.</summary>
    public readonly bool HasOpen;
    public readonly bool HasCaptures;

    private LpegNode(Kind type, LpegNode? a = null, LpegNode? b = null, int n = 0, int m = 0,
        LpegCapture cap = LpegCapture.None, LpegSet? set = null, byte[]? bytes = null, LpegNode[]? rules = null, string[]? names = null)
    {
        Type = type;
        A = a;
        B = b;
        N = n;
        M = m;
        Cap = cap;
        Set = set;
        Bytes = bytes;
        Rules = rules;
        RuleNames = names;
        // A grammar resolves every rule of its own, so nothing open escapes it.
        HasOpen = type == Kind.Open || (type != Kind.Grammar && ((a?.HasOpen ?? false) || (b?.HasOpen ?? false)));
        HasCaptures = type == Kind.Capture || (a?.HasCaptures ?? false) || (b?.HasCaptures ?? false)
            || (rules != null && Array.Exists(rules, r => r.HasCaptures));
    }

    public static readonly LpegNode TrueNode = new(Kind.True);
    public static readonly LpegNode FalseNode = new(Kind.False);

    public static LpegNode Any(int n) => n == 0 ? TrueNode : new(Kind.Any, n: n);

    public static LpegNode OfSet(LpegSet set) => new(Kind.Set, set: set);

    public static LpegNode Literal(byte[] bytes) => bytes.Length switch
    {
        0 => TrueNode,
        1 => OfSet(LpegSet.Of(bytes[0])),
        _ => new(Kind.Literal, bytes: bytes),
    };

    public static LpegNode Seq(LpegNode a, LpegNode b)
    {
        if (a.Type == Kind.False || b.Type == Kind.True)
            return a;
        if (a.Type == Kind.True)
            return b;
        return new(Kind.Seq, a, b);
    }

    public static LpegNode Choice(LpegNode a, LpegNode b)
    {
        if (a.Type == Kind.False)
            return b;
        if (b.Type == Kind.False)
            return a;
        // Two sets make one set: one test instead of a backtrack entry.
        if (a.Type == Kind.Set && b.Type == Kind.Set)
            return OfSet(a.Set!.Union(b.Set!));
        return new(Kind.Choice, a, b);
    }

    public static LpegNode Not(LpegNode a) => new(Kind.Not, a);

    public static LpegNode And(LpegNode a) => new(Kind.And, a);

    public static LpegNode Star(LpegNode a) => new(Kind.Star, a);

    public static LpegNode Behind(LpegNode a, int length) => new(Kind.Behind, a, n: length);

    public static LpegNode Open(int key) => new(Kind.Open, n: key);

    public static LpegNode Call(int rule) => new(Kind.Call, n: rule);

    public static LpegNode Grammar(LpegNode[] rules, string[] names) => new(Kind.Grammar, rules: rules, names: names);

    public static LpegNode Capture(LpegCapture cap, LpegNode a, int key = 0, int m = 0) => new(Kind.Capture, a, n: key, m: m, cap: cap);

    public static LpegNode Shift(LpegNode a, int offset) =>
        offset == 0 || !a.UsesValues() ? a : a.Type == Kind.Shift ? new(Kind.Shift, a.A, n: a.N + offset) : new(Kind.Shift, a, n: offset);

    /// <summary>A copy with the children replaced (same kind and data).</summary>
    public LpegNode With(LpegNode? a, LpegNode? b) => new(Type, a, b, N, M, Cap, Set, Bytes, Rules, RuleNames);

    // Whether any node below reads the value table (captures with values, open rules).
    private bool UsesValues() => HasOpen || HasCaptures;
}
