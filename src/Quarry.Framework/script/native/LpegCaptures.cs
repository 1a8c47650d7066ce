/*
 * Evaluates a flat list of captures, in which a capture is either one full entry with a length or
 * an open entry, its nested captures and a close entry. RunTime is called during matching and
 * swaps a match-time capture for the values its function gave; PushAll walks the finished list
 * through Push, which recurses into nested captures. Both must use the same instance, because the
 * values RunTime stores are read back by Push. Methods that take a capture index by reference
 * leave it just past that capture, and those that consume a capture also record its end in
 * lastEnd.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Turns the capture list of a successful match into Lua values on the stack, calling the script's
/// functions (through protected calls) where the pattern asks for them.
/// </summary>
internal sealed unsafe class LpegCaptures
{
    // Lua 5.1's limit on the stack of a C function: more values than this is LPeg's "too many captures".
    private const int MaxStackValues = 8000;

    private readonly Lua lua;
    /// <summary>
    /// Read directly whenever matched text is copied, so the memory must stay valid and in place as
    /// long as this object is used.
    /// </summary>
    private readonly byte* subject;
    private readonly int subjectIndex;
    /// <summary>
    /// Holds the functions, names, strings and tables that capture keys refer to. It is read while
    /// other values lie on top, so the index must be absolute.
    /// </summary>
    private readonly int ktable;
    /// <summary>
    /// Index of the first extra argument; argument n lies at extraBase + n - 1.
    /// </summary>
    private readonly int extraBase;
    private readonly int extraCount;
    private LpegMatcher.Capture[] caps = null!;
    /// <summary>
    /// Stack index of the table with the extra results of match-time functions, or 0 until the
    /// first such result arrives.
    /// </summary>
    private int valtable;
    /// <summary>
    /// Number of values in that table; the next one goes to valCount + 1.
    /// </summary>
    private int valCount;
    // End position of the capture evaluated last.
    private int lastEnd;

    /// <summary>Stack indices: the subject string, the value table (0: none), and the extra arguments of match.</summary>
    public LpegCaptures(Lua lua, byte* subject, int subjectIndex, int ktable, int extraBase, int extraCount)
    {
        this.lua = lua;
        this.subject = subject;
        this.subjectIndex = subjectIndex;
        this.ktable = ktable;
        this.extraBase = extraBase;
        this.extraCount = extraCount;
    }

    /// <summary>Pushes the values of the whole match (ending at <paramref name="end"/>); gives their count.</summary>
    public int PushAll(LpegMatcher m, int end)
    {
        Bind(m);
        var n = 0;
        var i = 0;
        while (i < m.CapCount)
            n += Push(ref i);
        // A match without values gives the position after it, counted from 1: a match that ends at
        // offset 3 gives 4.
        if (n == 0)
        {
            lua.PushInteger(end + 1);
            n = 1;
        }
        return n;
    }

    /// <summary>
    /// Taken anew at each entry point, so that the walk reads the array the matcher uses at that
    /// moment.
    /// </summary>
    private void Bind(LpegMatcher m) => caps = m.Caps;

    /// <summary>
    /// The end of a match-time capture: calls its function with the subject, the position and the values of
    /// the nested captures, and replaces those captures with the values it gave. Gives the new position or -1.
    /// </summary>
    public int RunTime(LpegMatcher m, int open, int pos)
    {
        Bind(m);
        // Everything above this level belongs to the call and is dropped before returning, except
        // a newly made value table.
        var top = lua.GetTop();
        CheckRoom(4);
        PushKey(caps[open].Key);
        lua.PushCopy(subjectIndex);
        lua.PushInteger(pos + 1);
        var i = open;
        // Walks up to the close entry, which must therefore be in the list already. With no nested
        // values the matched text is passed, so the function gets at least three arguments.
        var n = PushNested(ref i, addWhole: false);
        Call(n + 2, top);
        var results = lua.GetTop() - top;
        // Cuts the open entry and all after it from the list; their values have already been
        // handed to the function.
        m.CapCount = open;
        // No result, nil or false makes the match fail at this point.
        if (results == 0 || (lua.Type(top + 1) is LuaType.Nil or LuaType.None) || (lua.Type(top + 1) == LuaType.Boolean && !lua.ToBoolean(top + 1)))
        {
            lua.SetTop(top);
            return -1;
        }
        int next;
        // Only true is left among the booleans here: it succeeds without moving the position.
        if (lua.Type(top + 1) == LuaType.Boolean)
            next = pos;
        else
        {
            var p = lua.ToNumberX(top + 1);
            var length = LengthOfSubject();
            // The function answers in positions counted from 1 and may not move back or past the
            // end: with pos 3 and a subject of 10 bytes, 4 to 11 are accepted.
            if (p is null || p.Value - 1 < pos || p.Value - 1 > length)
                throw new NativeModuleException("invalid position returned by match-time capture");
            next = (int)(LuaArgs.TruncateNumber(p.Value) - 1);
        }
        // The first result was the verdict; the others become the values of the capture.
        if (results > 1)
        {
            if (valtable == 0)
            {
                lua.NewTable();
                // The table goes below the results and top moves up with it, so the SetTop at the
                // end keeps it. Later captures rely on it staying at this index.
                lua.Insert(top + 1);
                valtable = top + 1;
                top++;
            }
            var first = valCount + 1;
            // Each store pops the top value, so the last result goes first. With 3 results and
            // valCount 5, result 3 goes to slot 7 and result 2 to slot 6.
            for (var k = results; k >= 2; k--)
                lua.RawSetInteger(valtable, first + k - 2);
            valCount += results - 1;
            // The values stand for the text the match-time capture matched (a substitution replaces it).
            m.Append(caps[open].Pos, next - caps[open].Pos, LpegCapture.Values, first, results - 1);
        }
        lua.SetTop(top);
        return next;
    }

    private int LengthOfSubject() => (int)lua.RawLen(subjectIndex);

    private void CheckRoom(int n)
    {
        // Has to run before values are pushed, as Lua does not grow its stack by itself for native
        // code. The 8 additional slots leave room for short-lived helper values.
        if (lua.GetTop() + n > MaxStackValues || !lua.CheckStack(n + 8))
            throw new NativeModuleException("stack overflow (too many captures)");
    }

    // Value 0 is the name of an anonymous group: nil.
    private void PushKey(int key)
    {
        if (key == 0)
            lua.PushNil();
        else
            lua.RawGetInteger(ktable, key);
    }

    // Calls the function below the nargs arguments on top; leaves all its results above 'top'.
    private void Call(int nargs, int top)
    {
        // Asks for all results (-1), so callers learn their number by comparing the stack height
        // with top.
        if (lua.PCall(nargs, -1, 0) != LuaStatus.OK)
        {
            // An error object need not be a string; for others just the type is reported. The text
            // is read before SetTop removes it.
            var message = lua.Type(-1) == LuaType.String ? lua.ToString(-1, false) : "(error object is a " + LuaArgs.TypeName(lua, -1) + " value)";
            lua.SetTop(top);
            throw new LuaScriptException(message) { FromLua = true };
        }
    }

    /// <summary>
    /// Finds the end without evaluating anything and without touching lastEnd. For an open entry,
    /// depth counts nested pairs so that the close found is its own.
    /// </summary>
    private int EndOf(int i)
    {
        if (!caps[i].IsOpen)
            return caps[i].Pos + caps[i].Len;
        var depth = 0;
        for (var k = i + 1; ; k++)
        {
            if (caps[k].IsOpen)
                depth++;
            else if (caps[k].IsClose)
            {
                if (depth == 0)
                    return caps[k].Pos;
                depth--;
            }
        }
    }

    // Moves past capture i and everything nested in it.
    private void Skip(ref int i)
    {
        if (!caps[i].IsOpen)
        {
            // The end is recorded even though no value is made, because Substitute resumes copying
            // from there.
            lastEnd = caps[i].Pos + caps[i].Len;
            i++;
            return;
        }
        var depth = 0;
        for (i++; ; i++)
        {
            if (caps[i].IsOpen)
                depth++;
            else if (caps[i].IsClose)
            {
                if (depth == 0)
                {
                    lastEnd = caps[i].Pos;
                    i++;
                    return;
                }
                depth--;
            }
        }
    }

    private void PushWhole(int start, int end)
    {
        CheckRoom(1);
        // Copied as raw bytes, so zeros and invalid text in the subject survive.
        LuaNative.PushBytes(lua.Handle, new ReadOnlySpan<byte>(subject + start, end - start));
    }

    /// <summary>
    /// Pushes the values of the captures nested in capture i (moving i past it); with
    /// <paramref name="addWhole"/>, or when they give none, the matched text comes last.
    /// </summary>
    private int PushNested(ref int i, bool addWhole)
    {
        var start = caps[i].Pos;
        var n = 0;
        int end;
        if (!caps[i].IsOpen)
        {
            end = start + caps[i].Len;
            i++;
        }
        else
        {
            i++;
            while (!caps[i].IsClose)
                n += Push(ref i);
            end = caps[i].Pos;
            i++;
        }
        // This rule makes the result at least one value, which PushFirstNested and the function
        // captures count on.
        if (addWhole || n == 0)
        {
            PushWhole(start, end);
            n++;
        }
        // Set last, since evaluating the nested captures has overwritten it with their ends.
        lastEnd = end;
        return n;
    }

    // Pushes just the first value of capture i's nested captures.
    private void PushFirstNested(ref int i)
    {
        var n = PushNested(ref i, addWhole: false);
        // The first value lies deepest, so popping the n - 1 above it leaves exactly one.
        if (n > 1)
            lua.Pop(n - 1);
    }

    /// <summary>Pushes the values of capture i, moving i past it; gives their count.</summary>
    private int Push(ref int i)
    {
        // Nesting depth follows the pattern and the subject; this turns runaway recursion into an
        // exception instead of a process crash.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        CheckRoom(4);
        var c = caps[i];
        switch (c.Kind)
        {
            case LpegCapture.Position:
                Skip(ref i);
                lua.PushInteger(c.Pos + 1);
                return 1;
            case LpegCapture.Const:
                Skip(ref i);
                CheckRoom(c.M);
                // The constants lie under consecutive keys: key 4 with M 3 pushes entries 4, 5 and
                // 6.
                for (var k = 0; k < c.M; k++)
                    PushKey(c.Key + k);
                return c.M;
            case LpegCapture.Values:
                Skip(ref i);
                CheckRoom(c.M);
                for (var k = 0; k < c.M; k++)
                    lua.RawGetInteger(valtable, c.Key + k);
                return c.M;
            case LpegCapture.Arg:
                Skip(ref i);
                // M counts from 1, so with two extra arguments 1 and 2 are accepted and 3 is
                // refused.
                if (c.M > extraCount)
                    throw new NativeModuleException($"reference to absent extra argument #{c.M}");
                lua.PushCopy(extraBase + c.M - 1);
                return 1;
            case LpegCapture.Simple:
            {
                var n = PushNested(ref i, addWhole: true);
                // The matched text goes before the nested values.
                lua.Rotate(-n, 1);
                return n;
            }
            case LpegCapture.Group:
                // A named group gives no values where it stands; it is read by a back reference or
                // as a field of a table capture.
                if (c.Key != 0)
                {
                    Skip(ref i);
                    return 0;
                }
                return PushNested(ref i, addWhole: false);
            case LpegCapture.Backref:
                return PushBackref(ref i);
            case LpegCapture.Table:
                return PushTable(ref i);
            case LpegCapture.Subst:
            {
                var buffer = new List<byte>();
                Substitute(ref i, buffer);
                LuaNative.PushBytes(lua.Handle, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer));
                return 1;
            }
            case LpegCapture.Fold:
                return PushFold(ref i);
            case LpegCapture.String:
            {
                var buffer = new List<byte>();
                StringCapture(ref i, buffer);
                LuaNative.PushBytes(lua.Handle, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer));
                return 1;
            }
            case LpegCapture.Num:
            {
                // Selecting number 0 drops all the values.
                if (c.M == 0)
                {
                    Skip(ref i);
                    return 0;
                }
                var top = lua.GetTop();
                var n = PushNested(ref i, addWhole: false);
                if (c.M > n)
                    throw new NativeModuleException($"no capture '{c.M}'");
                // The chosen value overwrites the first and the rest are cut off: for M 2 of three
                // values, the one at top + 2 ends up alone at top + 1.
                lua.PushCopy(top + c.M);
                lua.Replace(top + 1);
                lua.SetTop(top + 1);
                return 1;
            }
            case LpegCapture.Query:
            {
                var top = lua.GetTop();
                // The first nested value is the lookup key. After the rotation below, the table
                // lies under it, as both ways of reading need.
                PushFirstNested(ref i);
                PushKey(c.Key);
                lua.Rotate(-2, 1);
                if (lua.GetMetaTable(-2))
                {
                    // A table with metamethods is read through a protected call: its __index may raise.
                    lua.Pop(1);
                    lua.PushCopy(-2);
                    lua.PushCopy(-2);
                    lua.Rotate(-3, -2);
                    // Leaves just the table at top + 1 and the key at top + 2, the two arguments
                    // of the chunk.
                    lua.SetTop(top + 2);
                    ModuleChunk.Run(lua, "local t, k = ... return t[k]", "lpeg", 2, 1);
                }
                else
                {
                    // RawGet replaces the key by the value found; removing the table then leaves
                    // that value alone.
                    lua.RawGet(-2);
                    lua.Remove(-2);
                }
                // A missing entry counts as no value rather than nil, so inside a substitution the
                // matched text stays.
                if (lua.IsNil(-1))
                {
                    lua.SetTop(top);
                    return 0;
                }
                return 1;
            }
            case LpegCapture.Function:
            {
                var top = lua.GetTop();
                // The function must lie below its arguments, so it is pushed before the nested
                // captures are evaluated.
                PushKey(c.Key);
                var n = PushNested(ref i, addWhole: false);
                var end = lastEnd;
                Call(n, top);
                lastEnd = end;
                return lua.GetTop() - top;
            }
            default:
                // A match-time capture is replaced by its values while matching; nothing else is left.
                Skip(ref i);
                return 0;
        }
    }

    private int PushTable(ref int i)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        CheckRoom(2);
        lua.NewTable();
        // Kept as an absolute index, because nested values are pushed above the table while it is
        // being filled.
        var table = lua.GetTop();
        var count = 0;
        if (!caps[i].IsOpen)
        {
            Skip(ref i);
            return 1;
        }
        i++;
        while (!caps[i].IsClose)
        {
            // A named group becomes a field that holds its first value; it takes no place in the
            // numbered part.
            if (caps[i].Kind == LpegCapture.Group && caps[i].Key != 0)
            {
                var key = caps[i].Key;
                PushKey(key);
                PushFirstNested(ref i);
                lua.RawSet(table);
            }
            else
            {
                var n = Push(ref i);
                // Each store pops the top value, so the last goes first: with count 3 and n 2,
                // slot 5 is filled, then slot 4.
                for (var k = n; k >= 1; k--)
                    lua.RawSetInteger(table, count + k);
                count += n;
            }
        }
        lastEnd = caps[i].Pos;
        i++;
        return 1;
    }

    /// <summary>
    /// Folds from the left with one accumulator on the stack: for the captures 1, 2, 3 and an
    /// adding function it calls f(1, 2), then f(3, 3), and leaves 6.
    /// </summary>
    private int PushFold(ref int i)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var key = caps[i].Key;
        if (!caps[i].IsOpen)
            throw new NativeModuleException("no initial value for fold capture");
        i++;
        int n;
        // The first nested capture must give a value, as it starts the accumulator; its further
        // values are dropped below.
        if (caps[i].IsClose || (n = Push(ref i)) == 0)
            throw new NativeModuleException("no initial value for fold capture");
        if (n > 1)
            lua.Pop(n - 1);
        while (!caps[i].IsClose)
        {
            // The level just below the accumulator, where the call's results will begin.
            var top = lua.GetTop() - 1;
            PushKey(key);
            // Puts the function under the accumulator, which so becomes its first argument; the
            // values of the next capture follow.
            lua.Rotate(-2, 1);
            var k = Push(ref i);
            Call(k + 1, top);
            var results = lua.GetTop() - top;
            // Brings the results down to exactly one, as the next round expects: nil when there is
            // none, else the first.
            if (results == 0)
                lua.PushNil();
            else if (results > 1)
                lua.SetTop(top + 1);
        }
        lastEnd = caps[i].Pos;
        i++;
        return 1;
    }

    private int PushBackref(ref int i)
    {
        var at = i;
        Skip(ref i);
        // Evaluating the group sets lastEnd to the end of the group, so the end of the reference
        // itself is kept and restored.
        var end = lastEnd;
        var key = caps[at].Key;
        // The newest complete group of that name before the reference, not nested in another complete capture.
        for (var j = at - 1; j >= 0; j--)
        {
            // An open entry met here encloses the reference and is not complete yet, so it cannot
            // be the target; the search goes on before it.
            if (caps[j].IsOpen)
                continue;
            // Jumps from the close to its open entry, which passes over everything nested in that
            // capture.
            if (caps[j].IsClose)
                j = OpenOf(j);
            if (caps[j].Kind == LpegCapture.Group && SameKey(caps[j].Key, key))
            {
                var g = j;
                var n = PushNested(ref g, addWhole: false);
                lastEnd = end;
                return n;
            }
        }
        throw new NativeModuleException($"back reference '{KeyName(key)}' not found");
    }

    /// <summary>
    /// The backward counterpart of EndOf: depth counts the closes passed, so the open entry found
    /// is the one that pairs with this close.
    /// </summary>
    private int OpenOf(int close)
    {
        var depth = 0;
        for (var k = close - 1; ; k--)
        {
            if (caps[k].IsClose)
                depth++;
            else if (caps[k].IsOpen)
            {
                if (depth == 0)
                    return k;
                depth--;
            }
        }
    }

    private bool SameKey(int a, int b)
    {
        // Equal keys need no lookup. Different keys may still hold equal names, so the values
        // themselves are compared, without metamethods.
        if (a == b)
            return true;
        PushKey(a);
        PushKey(b);
        var same = lua.RawEqual(-1, -2);
        lua.Pop(2);
        return same;
    }

    private string KeyName(int key)
    {
        PushKey(key);
        var name = LpegModule.ValueName(lua, -1);
        lua.Pop(1);
        return name;
    }

    /// <summary>
    /// Copies the matched text with nested captures replaced. For "abc" with "b" captured and
    /// replaced by "X", it appends "a", then "X", then "c".
    /// </summary>
    private void Substitute(ref int i, List<byte> buffer)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var start = caps[i].Pos;
        if (!caps[i].IsOpen)
        {
            Append(buffer, start, start + caps[i].Len);
            Skip(ref i);
            return;
        }
        var current = start;
        i++;
        while (!caps[i].IsClose)
        {
            var nestedStart = caps[i].Pos;
            Append(buffer, current, nestedStart);
            // A capture without values leaves current at its start, so its own text is copied with
            // the next stretch; otherwise copying resumes after it.
            current = AddOneString(ref i, buffer, "replacement") == 0 ? nestedStart : lastEnd;
        }
        var end = caps[i].Pos;
        Append(buffer, current, end);
        lastEnd = end;
        i++;
    }

    // Appends the text of capture i's first value; gives how many values it had (0: nothing appended).
    private int AddOneString(ref int i, List<byte> buffer, string what)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (caps[i].Kind)
        {
            // These two write straight into the buffer, which saves building a Lua string for each
            // nested level.
            case LpegCapture.String:
                StringCapture(ref i, buffer);
                return 1;
            case LpegCapture.Subst:
                Substitute(ref i, buffer);
                return 1;
        }
        var n = Push(ref i);
        if (n == 0)
            return 0;
        // Just the first value is used, though the full count is returned; callers test it against
        // 0 alone.
        if (n > 1)
            lua.Pop(n - 1);
        var type = lua.Type(-1);
        if (type != LuaType.String && type != LuaType.Number)
            throw new NativeModuleException($"invalid {what} value (a {LuaArgs.TypeName(lua, -1)})");
        AppendValue(buffer, -1);
        lua.Pop(1);
        return n;
    }

    private void AppendValue(List<byte> buffer, int index)
    {
        if (lua.Type(index) == LuaType.Number && !lua.IsInteger(index))
        {
            // Numbers read the way Lua 5.1 writes them ("%.14g"), whichever runtime holds them.
            buffer.AddRange(System.Text.Encoding.ASCII.GetBytes(FormatNumber(lua.ToNumber(index))));
            return;
        }
        buffer.AddRange(lua.ToBuffer(index, false) ?? []);
    }

    /// <summary>A number as C's "%.14g" writes it.</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d))
            return "nan";
        if (double.IsInfinity(d))
            return d > 0 ? "inf" : "-inf";
        // Whole numbers print without point or exponent, 3.0 as "3"; the bound also keeps the cast
        // within the range of long.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15)
            return ((long)d).ToString(CultureInfo.InvariantCulture);
        var text = d.ToString("G14", CultureInfo.InvariantCulture);
        var e = text.IndexOf('E');
        if (e < 0)
            return text;
        // .NET writes a capital E, so the exponent is rebuilt with a small e, a sign and at least
        // two digits: "1E+20" becomes "1e+20".
        var exponent = int.Parse(text.AsSpan(e + 1), CultureInfo.InvariantCulture);
        return text[..e] + "e" + (exponent < 0 ? "-" : "+") + Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture);
    }

    private void Append(List<byte> buffer, int from, int to)
    {
        if (to > from)
            buffer.AddRange(new ReadOnlySpan<byte>(subject + from, to - from));
    }

    private void StringCapture(ref int i, List<byte> buffer)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // %0 is the whole match; %1.. are the nested captures, a simple capture's own nested ones after it.
        var key = caps[i].Key;
        var parts = new List<(bool IsText, int Start, int End, int Cap)>();
        // Only records where the parts lie; a part that needs evaluation is evaluated when the
        // format refers to it.
        CollectStringCaptures(ref i, parts);
        var end = lastEnd;
        PushKey(key);
        var format = lua.ToBuffer(-1, false) ?? [];
        lua.Pop(1);
        for (var k = 0; k < format.Length; k++)
        {
            // A percent sign at the very end has nothing to escape and is copied as it is.
            if (format[k] != (byte)'%' || k + 1 >= format.Length)
            {
                buffer.Add(format[k]);
                continue;
            }
            var d = format[++k];
            // Before anything but a digit the percent sign is dropped, so "%%" gives "%".
            if (d < (byte)'0' || d > (byte)'9')
            {
                buffer.Add(d);
                continue;
            }
            var index = d - '0';
            if (index >= parts.Count)
                throw new NativeModuleException($"invalid capture index ({index})");
            var part = parts[index];
            if (part.IsText)
                Append(buffer, part.Start, part.End);
            else
            {
                // Works on a copy of the index, so the same part can be used again, as in "%1%1".
                var c = part.Cap;
                // A capture that gives no value is replaced by the text it matched.
                if (AddOneString(ref c, buffer, "capture") == 0)
                    Append(buffer, part.Start, EndOf(part.Cap));
            }
        }
        // Evaluating the parts has moved lastEnd; this restores the end of the whole capture.
        lastEnd = end;
    }

    private void CollectStringCaptures(ref int i, List<(bool IsText, int Start, int End, int Cap)> parts)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // The format has one digit per reference, so parts 0 to 9 are all it can reach.
        const int maxParts = 10;
        var k = parts.Count;
        // Reserves the slot before the nested captures add theirs, so an outer capture has the
        // lower number; its end is filled in once the close entry is reached.
        parts.Add((true, caps[i].Pos, 0, i));
        if (!caps[i].IsOpen)
        {
            parts[k] = (true, caps[i].Pos, caps[i].Pos + caps[i].Len, i);
            Skip(ref i);
            return;
        }
        var start = caps[i].Pos;
        i++;
        while (!caps[i].IsClose)
        {
            // Checked before each addition, so the list stops at ten; captures beyond that are
            // still passed over to reach the close entry.
            if (parts.Count >= maxParts)
                Skip(ref i);
            else if (caps[i].Kind == LpegCapture.Simple)
                CollectStringCaptures(ref i, parts);
            else
            {
                parts.Add((false, caps[i].Pos, 0, i));
                Skip(ref i);
            }
        }
        parts[k] = (true, start, caps[i].Pos, k);
        lastEnd = caps[i].Pos;
        i++;
    }
}
