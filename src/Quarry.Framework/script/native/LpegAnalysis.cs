using System.Runtime.CompilerServices;
using K = Quarry.Framework.LpegNode.Kind;

namespace Quarry.Framework;

/// <summary>
/// What can be told of a pattern tree without running it: whether it can match the empty string, whether
/// it always consumes the same number of bytes, and which bytes can start a match. <c>rules</c> are those
/// of the grammar that calls refer to (null outside one).
/// </summary>
internal static class LpegAnalysis
{
    // Calls are followed this deep at most; past it the answer is the cautious one.
    private const int MaxDepth = 200;

    /// <summary>Whether the tree may succeed without consuming; an unresolved rule counts as consuming.</summary>
    public static bool Nullable(LpegNode n, LpegNode[]? rules, int depth = 0)
    {
        while (true)
        {
            switch (n.Type)
            {
                case K.True or K.Not or K.And or K.Star or K.Behind:
                    return true;
                case K.False or K.Any or K.Set or K.Literal or K.Open:
                    return false;
                case K.Seq:
                    if (!Nullable(n.A!, rules, depth))
                        return false;
                    n = n.B!;
                    break;
                case K.Choice:
                    if (Nullable(n.A!, rules, depth))
                        return true;
                    n = n.B!;
                    break;
                case K.Call:
                    if (rules == null || depth >= MaxDepth)
                        return true;
                    depth++;
                    n = rules[n.N];
                    break;
                case K.Grammar:
                    rules = n.Rules;
                    n = n.Rules![0];
                    break;
                default:
                    n = n.A!;
                    break;
            }
        }
    }

    /// <summary>Whether the tree surely succeeds wherever it starts (false when that cannot be told).</summary>
    public static bool NoFail(LpegNode n, LpegNode[]? rules, int depth = 0)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n.Type)
        {
            case K.True or K.Star:
                return true;
            case K.Seq:
                return NoFail(n.A!, rules, depth) && NoFail(n.B!, rules, depth);
            case K.Choice:
                return NoFail(n.A!, rules, depth) || NoFail(n.B!, rules, depth);
            case K.Call:
                return rules != null && depth < MaxDepth && NoFail(rules[n.N], rules, depth + 1);
            case K.Grammar:
                return NoFail(n.Rules![0], n.Rules, depth);
            case K.Capture:
                return n.Cap != LpegCapture.RunTime && NoFail(n.A!, rules, depth);
            case K.Shift:
                return NoFail(n.A!, rules, depth);
            default:
                return false;
        }
    }

    /// <summary>The number of bytes the tree always consumes, or -1 when that varies (or cannot be told).</summary>
    public static int FixedLength(LpegNode n, LpegNode[]? rules, int depth = 0)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n.Type)
        {
            case K.True or K.False or K.Not or K.And or K.Behind:
                return 0;
            case K.Any:
                return n.N;
            case K.Set:
                return 1;
            case K.Literal:
                return n.Bytes!.Length;
            case K.Seq:
            {
                var a = FixedLength(n.A!, rules, depth);
                var b = a < 0 ? -1 : FixedLength(n.B!, rules, depth);
                return b < 0 ? -1 : a + b;
            }
            case K.Choice:
            {
                var a = FixedLength(n.A!, rules, depth);
                return a >= 0 && a == FixedLength(n.B!, rules, depth) ? a : -1;
            }
            case K.Call:
                return rules == null || depth >= MaxDepth ? -1 : FixedLength(rules[n.N], rules, depth + 1);
            case K.Grammar:
                return FixedLength(n.Rules![0], n.Rules, depth);
            case K.Capture:
                return n.Cap == LpegCapture.RunTime ? -1 : FixedLength(n.A!, rules, depth);
            case K.Shift:
                return FixedLength(n.A!, rules, depth);
            default:
                return -1;
        }
    }

    /// <summary>
    /// A set that holds every byte a match of the tree can start with, for a tree that always consumes;
    /// null when that cannot be told. Used to skip alternatives that cannot match without trying them.
    /// </summary>
    public static LpegSet? First(LpegNode n, LpegNode[]? rules, int depth = 0)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n.Type)
        {
            case K.Set:
                return n.Set;
            case K.Literal:
                return LpegSet.Of(n.Bytes![0]);
            case K.Seq:
                return Nullable(n.A!, rules) ? null : First(n.A!, rules, depth);
            case K.Choice:
            {
                var a = First(n.A!, rules, depth);
                var b = a == null ? null : First(n.B!, rules, depth);
                return b == null ? null : a!.Union(b);
            }
            case K.Call:
                return rules == null || depth >= MaxDepth ? null : First(rules[n.N], rules, depth + 1);
            case K.Grammar:
                return First(n.Rules![0], n.Rules, depth);
            case K.Capture or K.Shift:
                return First(n.A!, rules, depth);
            default:
                return null;
        }
    }
}
