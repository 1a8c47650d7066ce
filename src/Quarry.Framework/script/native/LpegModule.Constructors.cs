/*
 * Builds LPeg patterns from Lua arguments: a tree of nodes, plus a Lua table holding the values
 * (functions, names, constants) the tree mentions by 1-based index, where 0 stands for no value.
 * Constructors and operators read their arguments from the Lua stack, turn them into trees with
 * Operand, combine them through Unary or Binary, or start from Leaf, and finish in NewPattern. The
 * stack is the shared state: Operand leaves one value table or nil on top, and a single one must
 * be on top when NewPattern runs. Value tables can be shared between patterns, so they are copied
 * before anything is added.
 */
using KeraLua;

namespace Quarry.Framework;

internal static partial class LpegModule
{
    private const int MaxBehind = 255;
    /// <summary>
    /// Caps both the argument index in Carg and the capture number in Div, checked before the cast
    /// to int so that the cast cannot wrap.
    /// </summary>
    private const int MaxArgIndex = short.MaxValue;

    /// <summary>
    /// The pattern a value stands for (a pattern, string, number, boolean, grammar table or function): gives
    /// its tree and value count and pushes its value table (nil when it has none).
    /// </summary>
    private static (LpegNode Tree, int Count) Operand(Lua lua, int index, string function)
    {
        // The pushes below would change what a negative index refers to.
        index = lua.AbsIndex(index);
        var pattern = AsPattern(lua, index);
        if (pattern != null)
        {
            // This pushes the pattern's own table, not a copy, so callers must not write to it.
            lua.GetIndexedUserValue(index, 1);
            return (pattern.Tree, pattern.ValueCount);
        }
        switch (lua.Type(index))
        {
            case LuaType.String:
                lua.PushNil();
                return (LpegNode.Literal(lua.ToBuffer(index, false) ?? []), 0);
            case LuaType.Number:
            {
                var n = LuaArgs.Truncated(lua, index, function);
                lua.PushNil();
                if (n >= 0)
                    return (LpegNode.Any(checked((int)Math.Min(n, int.MaxValue))), 0);
                // A negative count succeeds only near the end of the subject and consumes nothing:
                // -3 becomes Not(Any(3)), which fails while three or more bytes remain.
                return (LpegNode.Not(LpegNode.Any((int)Math.Min(-n, int.MaxValue))), 0);
            }
            case LuaType.Boolean:
                lua.PushNil();
                return (lua.ToBoolean(index) ? LpegNode.TrueNode : LpegNode.FalseNode, 0);
            case LuaType.Table:
                return Grammar(lua, index);
            case LuaType.Function:
                // A bare function becomes a match-time capture over an empty match, with the
                // function as value 1 of a new table.
                lua.CreateTable(1, 0);
                lua.PushCopy(index);
                lua.RawSetInteger(-2, 1);
                return (LpegNode.Capture(LpegCapture.RunTime, LpegNode.TrueNode, 1), 1);
            default:
                throw LuaArgs.TypeError(lua, index, function, "lpeg-pattern");
        }
    }

    // Joins the value tables of two operands (the two tables on top of the stack, first below), leaving one.
    private static void Join(Lua lua, int countA, int countB)
    {
        // An operand without values needs no merge, so the other's table is kept as it is, still
        // shared. With both counts zero, the first operand's slot stays.
        if (countB == 0)
        {
            lua.Pop(1);
            return;
        }
        if (countA == 0)
        {
            lua.Remove(-2);
            return;
        }
        // Values of the second operand move up by countA: with counts 2 and 3, its value 1 lands
        // in slot 3. Binary shifts the second tree by the same amount, and the two must agree or
        // captures would pick up the wrong values.
        lua.CreateTable(countA + countB, 0);
        for (var k = 1; k <= countA; k++)
        {
            lua.RawGetInteger(-3, k);
            lua.RawSetInteger(-2, k);
        }
        for (var k = 1; k <= countB; k++)
        {
            lua.RawGetInteger(-2, k);
            lua.RawSetInteger(-2, countA + k);
        }
        // Moves the new table beneath the two operand tables, which are then popped.
        lua.Rotate(-3, 1);
        lua.Pop(2);
    }

    /// <summary>
    /// Operand must run for argument 1 before argument 2, because Join takes the lower table as the
    /// first. The Shift node leaves b's tree untouched; the compiler adds countA to its non-zero
    /// value indexes.
    /// </summary>
    private static int Binary(IntPtr state, Func<LpegNode, LpegNode, LpegNode> make, string function)
    {
        var lua = Lua.FromIntPtr(state);
        LuaArgs.CheckStack(lua, 8);
        var (a, countA) = Operand(lua, 1, function);
        var (b, countB) = Operand(lua, 2, function);
        Join(lua, countA, countB);
        return NewPattern(lua, make(a, LpegNode.Shift(b, countA)), countA + countB);
    }

    // A pattern over one operand and, optionally, one value added to its table (its index is the count + 1).
    private static int Unary(Lua lua, int index, string function, Func<LpegNode, int, LpegNode> make, int valueIndex = 0)
    {
        LuaArgs.CheckStack(lua, 8);
        var (tree, count) = Operand(lua, index, function);
        // With no value to add, the operand's table is reused and make receives 0, the index that
        // means no value.
        if (valueIndex == 0)
            return NewPattern(lua, make(tree, 0), count);
        // Copy the table: the operand's own may be shared with other patterns.
        lua.CreateTable(count + 1, 0);
        for (var k = 1; k <= count; k++)
        {
            lua.RawGetInteger(-2, k);
            lua.RawSetInteger(-2, k);
        }
        // valueIndex has to be a positive stack index, since two tables were pushed after the
        // caller chose it.
        lua.PushCopy(valueIndex);
        lua.RawSetInteger(-2, count + 1);
        lua.Remove(-2);
        return NewPattern(lua, make(tree, count + 1), count + 1);
    }

    private static int Leaf(Lua lua, LpegNode tree) => NewPatternWithout(lua, tree);

    /// <summary>
    /// Pushes nil to fill the value table slot that NewPattern expects on top of the stack.
    /// </summary>
    private static int NewPatternWithout(Lua lua, LpegNode tree)
    {
        lua.PushNil();
        return NewPattern(lua, tree, 0);
    }

    private static int P(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (AsPattern(lua, 1) != null)
        {
            // An existing pattern is returned itself, not rebuilt; extra arguments are dropped so
            // that it is on top.
            lua.SetTop(1);
            return 1;
        }
        return Unary(lua, 1, "P", (t, _) => t);
    }

    private static int S(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var set = new LpegSet();
        foreach (var b in LuaArgs.Bytes(lua, 1, "S"))
            set.Add(b);
        return Leaf(lua, LpegNode.OfSet(set));
    }

    private static int R(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var set = new LpegSet();
        // Ranges add up to a union, and a call without arguments leaves the set empty.
        for (var arg = 1; arg <= lua.GetTop(); arg++)
        {
            var range = LuaArgs.Bytes(lua, arg, "R");
            if (range.Length != 2)
                throw LuaArgs.Bad(arg, "R", "range must have two characters");
            // The counter is an int because a byte would wrap at 255 and never end a range
            // reaching that far. A reversed range such as "za" adds nothing.
            for (int c = range[0]; c <= range[1]; c++)
                set.Add(c);
        }
        return Leaf(lua, LpegNode.OfSet(set));
    }

    /// <summary>
    /// Stores the rule's key as value 1 and refers to it with an Open node. One still open when the
    /// pattern is compiled raises the "used outside a grammar" error.
    /// </summary>
    private static int V(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (lua.IsNoneOrNil(1))
            throw LuaArgs.Bad(1, "V", "non-nil value expected");
        lua.CreateTable(1, 0);
        lua.PushCopy(1);
        lua.RawSetInteger(-2, 1);
        return NewPattern(lua, LpegNode.Open(1), 1);
    }

    private static int B(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        return Unary(lua, 1, "B", (t, _) =>
        {
            // The matcher steps back n bytes and then matches t forwards, so the length must be
            // known here: for "ab" at position 5 it goes to 3 and compares bytes 3 and 4. A rule
            // reference has no known length yet, hence the HasOpen test.
            var n = LpegAnalysis.FixedLength(t, null);
            if (n < 0 || t.HasOpen)
                throw LuaArgs.Bad(1, "B", "pattern may not have fixed length");
            if (t.HasCaptures)
                throw LuaArgs.Bad(1, "B", "pattern have captures");
            if (n > MaxBehind)
                throw LuaArgs.Bad(1, "B", "pattern too long to look behind");
            return LpegNode.Behind(t, n);
        });
    }

    private static int Capture(IntPtr state, string function, LpegCapture kind) =>
        Unary(Lua.FromIntPtr(state), 1, function, (t, _) => LpegNode.Capture(kind, t));

    private static int C(IntPtr state) => Capture(state, "C", LpegCapture.Simple);

    private static int Cs(IntPtr state) => Capture(state, "Cs", LpegCapture.Subst);

    private static int Ct(IntPtr state) => Capture(state, "Ct", LpegCapture.Table);

    private static int Cp(IntPtr state) => Leaf(Lua.FromIntPtr(state), LpegNode.Capture(LpegCapture.Position, LpegNode.TrueNode));

    private static int Carg(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var n = LuaArgs.Truncated(lua, 1, "Carg");
        if (n <= 0 || n > MaxArgIndex)
            throw LuaArgs.Bad(1, "Carg", "invalid argument index");
        // The argument number travels in the node's M field, not in a value table, so shifting
        // does not affect it.
        return Leaf(lua, LpegNode.Capture(LpegCapture.Arg, LpegNode.TrueNode, 0, (int)n));
    }

    private static int Cb(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // Extends a call without arguments to one nil, so that the copy below reads a real slot.
        lua.SetTop(Math.Max(lua.GetTop(), 1));
        lua.CreateTable(1, 0);
        lua.PushCopy(1);
        lua.RawSetInteger(-2, 1);
        return NewPattern(lua, LpegNode.Capture(LpegCapture.Backref, LpegNode.TrueNode, 1), 1);
    }

    private static int Cc(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var n = lua.GetTop();
        if (n == 0)
            return Leaf(lua, LpegNode.Capture(LpegCapture.Const, LpegNode.TrueNode));
        lua.CreateTable(n, 0);
        for (var k = 1; k <= n; k++)
        {
            lua.PushCopy(k);
            lua.RawSetInteger(-2, k);
        }
        // The node holds the first index and the number of values: two constants give key 1 and M
        // 2. The count is passed on explicitly, so nils among the values keep their places.
        return NewPattern(lua, LpegNode.Capture(LpegCapture.Const, LpegNode.TrueNode, 1, n), n);
    }

    private static int WithFunction(IntPtr state, string function, LpegCapture kind)
    {
        var lua = Lua.FromIntPtr(state);
        // Checked before Unary converts the operand, so a wrong second argument is reported ahead
        // of a bad pattern.
        if (lua.Type(2) != LuaType.Function)
            throw LuaArgs.TypeError(lua, 2, function, "function");
        return Unary(lua, 1, function, (t, key) => LpegNode.Capture(kind, t, key), 2);
    }

    private static int Cf(IntPtr state) => WithFunction(state, "Cf", LpegCapture.Fold);

    private static int Cmt(IntPtr state) => WithFunction(state, "Cmt", LpegCapture.RunTime);

    private static int Cg(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // A missing or nil name gives a group with key 0; otherwise the name is stored as a value
        // and the key is its index.
        if (lua.IsNoneOrNil(2))
            return Unary(lua, 1, "Cg", (t, _) => LpegNode.Capture(LpegCapture.Group, t));
        return Unary(lua, 1, "Cg", (t, key) => LpegNode.Capture(LpegCapture.Group, t, key), 2);
    }

    private static int Add(IntPtr state) => Binary(state, LpegNode.Choice, "?");

    private static int Mul(IntPtr state) => Binary(state, LpegNode.Seq, "?");

    private static int Sub(IntPtr state) => Binary(state, (a, b) =>
    {
        // Two set nodes reduce to one set holding the bytes of a that are not in b, so lowercase
        // letters minus the five vowels leave 21 bytes and need no lookahead.
        if (a.Type == LpegNode.Kind.Set && b.Type == LpegNode.Kind.Set)
        {
            var set = new LpegSet();
            for (var w = 0; w < 4; w++)
                set.Words[w] = a.Set!.Words[w] & ~b.Set!.Words[w];
            return LpegNode.OfSet(set);
        }
        // b is tested first at the same position, and a runs only where b does not match.
        return LpegNode.Seq(LpegNode.Not(b), a);
    }, "?");

    private static int Unm(IntPtr state) => Unary(Lua.FromIntPtr(state), 1, "?", (t, _) => LpegNode.Not(t));

    /// <summary>
    /// On success the compiled lookahead restores the capture count as well as the position, so
    /// captures made inside it are dropped.
    /// </summary>
    private static int Len(IntPtr state) => Unary(Lua.FromIntPtr(state), 1, "?", (t, _) => LpegNode.And(t));

    private static int Div(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // The choice follows the actual Lua type, so the string "2" is a replacement string, not a
        // capture number. Numbers go into M, while the other kinds go into the value table.
        switch (lua.Type(2))
        {
            case LuaType.Number:
            {
                var n = LuaArgs.Truncated(lua, 2, "?");
                if (n < 0 || n > MaxArgIndex)
                    throw LuaArgs.Bad(1, "?", "invalid number");
                return Unary(lua, 1, "?", (t, _) => LpegNode.Capture(LpegCapture.Num, t, 0, (int)n));
            }
            case LuaType.String:
                return Unary(lua, 1, "?", (t, key) => LpegNode.Capture(LpegCapture.String, t, key), 2);
            case LuaType.Table:
                return Unary(lua, 1, "?", (t, key) => LpegNode.Capture(LpegCapture.Query, t, key), 2);
            case LuaType.Function:
                return Unary(lua, 1, "?", (t, key) => LpegNode.Capture(LpegCapture.Function, t, key), 2);
            default:
                throw LuaArgs.Bad(2, "?", "invalid replacement value");
        }
    }

    private static int Pow(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // Strings that convert to a number are accepted too.
        if (lua.Type(2) != LuaType.Number && lua.ToNumberX(2) is null)
            throw LuaArgs.TypeError(lua, 2, "?", "number");
        var n = LuaArgs.Truncated(lua, 2, "?");
        return Unary(lua, 1, "?", (t, _) =>
        {
            if (n >= 0)
            {
                // A body that matches without consuming would send the compiled loop round at the
                // same position for ever.
                if (LpegAnalysis.Nullable(t, null))
                    throw new NativeModuleException("loop body may accept empty string");
                var tree = LpegNode.Star(t);
                // Puts n required copies before the loop: p^2 becomes p (p p*), and p^0 is the
                // loop alone.
                for (var k = 0; k < n; k++)
                    tree = LpegNode.Seq(t, tree);
                return tree;
            }
            // At most -n: p (p (p)?)? built from the inside out.
            var optional = LpegNode.TrueNode;
            // For -2 the passes give (p + true), then (p (p + true) + true). The nesting is
            // finite, so a body that can match empty is allowed here.
            for (var k = 0; k < -n; k++)
                optional = LpegNode.Choice(LpegNode.Seq(t, optional), LpegNode.TrueNode);
            return optional;
        });
    }
}
