/*
 * Builds one grammar node from a Lua table of patterns. Grammar gathers the rule keys, initial one
 * first, joins the rules' value tables into one and records where each rule's values start.
 * Resolve then turns references by key into rule numbers, through that joined table and a
 * key-to-number table, both kept on the Lua stack. VerifyRule and Verify walk the resolved rules
 * for left recursion, CheckLoops looks for repetitions whose body can match nothing, and a bad
 * grammar throws NativeModuleException.
 */
using System.Runtime.CompilerServices;
using KeraLua;
using K = Quarry.Framework.LpegNode.Kind;

namespace Quarry.Framework;

internal static partial class LpegModule
{
    /// <summary>
    /// A grammar from the table at <paramref name="table"/>: its rules with every <c>V</c> resolved to a call,
    /// checked for left recursion and empty loops. Pushes the joined value table.
    /// </summary>
    private static (LpegNode Tree, int Count) Grammar(Lua lua, int table)
    {
        // Each loop pass pops what it pushes, so one reservation serves however many rules there
        // are.
        LuaArgs.CheckStack(lua, 16);
        var baseTop = lua.GetTop();
        // The initial rule: t[1] names it, or is it.
        var first = lua.RawGetInteger(table, 1);
        // When t[1] is the rule itself, its key is the integer 1; otherwise the name read from
        // t[1] stays on the stack as the key.
        if (first is not (LuaType.String or LuaType.Number))
        {
            lua.Pop(1);
            lua.PushInteger(1);
        }
        var initialKey = lua.GetTop();
        lua.PushCopy(initialKey);
        if (lua.RawGet(table) == LuaType.Nil)
            throw new NativeModuleException("grammar has no initial rule");
        if (AsPattern(lua, -1) == null)
            throw new NativeModuleException($"initial rule '{ValueName(lua, initialKey)}' is not a pattern");
        lua.Pop(1);

        // Rule keys, in order: the initial one first.
        lua.NewTable();
        var keyList = lua.GetTop();
        lua.PushCopy(initialKey);
        lua.RawSetInteger(keyList, 1);
        var ruleCount = 1;
        lua.PushNil();
        while (lua.Next(table))
        {
            // In {"S", S = p} the entry 1 = "S" only names the initial rule and is skipped; S is
            // skipped too, being already first in keyList.
            var isNameEntry = lua.IsInteger(-2) && lua.ToInteger(-2) == 1 && first is LuaType.String or LuaType.Number;
            if (!isNameEntry && !lua.RawEqual(-2, initialKey))
            {
                if (AsPattern(lua, -1) == null)
                    throw new NativeModuleException($"rule '{ValueName(lua, -2)}' is not a pattern");
                lua.PushCopy(-2);
                lua.RawSetInteger(keyList, ++ruleCount);
            }
            lua.Pop(1);
        }

        // Each rule's tree, its names, and the joined value table.
        lua.NewTable();
        var keyIndex = lua.GetTop();
        lua.NewTable();
        var merged = lua.GetTop();
        var trees = new LpegNode[ruleCount];
        var names = new string[ruleCount];
        var offsets = new int[ruleCount];
        var total = 0;
        for (var r = 0; r < ruleCount; r++)
        {
            lua.RawGetInteger(keyList, r + 1);
            names[r] = ValueName(lua, -1);
            lua.PushCopy(-1);
            lua.PushInteger(r + 1);
            lua.RawSet(keyIndex);
            lua.RawGet(table);
            var pattern = AsPattern(lua, -1)!;
            lua.GetIndexedUserValue(-1, 1);
            // With value counts 2, 0 and 3 the offsets are 0, 2 and 2, so value 1 of the third
            // rule lands in slot 3 of merged.
            for (var k = 1; k <= pattern.ValueCount; k++)
            {
                lua.RawGetInteger(-1, k);
                lua.RawSetInteger(merged, total + k);
            }
            lua.Pop(2);
            trees[r] = pattern.Tree;
            offsets[r] = total;
            total += pattern.ValueCount;
        }

        var rules = new LpegNode[ruleCount];
        // A rule may refer to a later one, so this waits until keyIndex is complete. Shift then
        // moves the value indices that captures still hold; rule numbers in calls are unaffected.
        for (var r = 0; r < ruleCount; r++)
            rules[r] = LpegNode.Shift(Resolve(lua, trees[r], offsets[r], merged, keyIndex), offsets[r]);

        var verified = new bool[ruleCount];
        var path = new List<int>();
        for (var r = 0; r < ruleCount; r++)
            VerifyRule(r, rules, names, verified, path);
        for (var r = 0; r < ruleCount; r++)
            CheckLoops(rules[r], rules, names[r]);

        // The joined table overwrites the slot above the original top and the rest is cut off,
        // leaving exactly one new value.
        lua.PushCopy(merged);
        lua.Replace(baseTop + 1);
        lua.SetTop(baseTop + 1);
        return (LpegNode.Grammar(rules, names), total);
    }

    // Replaces open rules by calls; 'offset' is where the subtree's values start in the joined table.
    private static LpegNode Resolve(Lua lua, LpegNode n, int offset, int merged, int keyIndex)
    {
        // Very deep nesting throws here, where a real stack overflow would end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!n.HasOpen)
            return n;
        switch (n.Type)
        {
            case K.Open:
            {
                lua.RawGetInteger(merged, offset + n.N);
                lua.PushCopy(-1);
                var found = lua.RawGet(keyIndex) != LuaType.Nil;
                if (!found)
                    throw new NativeModuleException($"rule '{ValueName(lua, -2)}' undefined in given grammar");
                var rule = (int)lua.ToInteger(-1) - 1;
                lua.Pop(2);
                return LpegNode.Call(rule);
            }
            // Values below a Shift start n.N further on, so the lookup offset grows; the node
            // itself stays for captures under it.
            case K.Shift:
                return n.With(Resolve(lua, n.A!, offset + n.N, merged, keyIndex), null);
            default:
                return n.With(n.A == null ? null : Resolve(lua, n.A, offset, merged, keyIndex),
                    n.B == null ? null : Resolve(lua, n.B, offset, merged, keyIndex));
        }
    }

    /// <summary>
    /// The path holds the rules being visited, each reached from the one before without consuming
    /// input. Meeting one again means it can call itself at the same position: S = V"S" * "x"
    /// throws, S = "x" * V"S" passes.
    /// </summary>
    private static void VerifyRule(int r, LpegNode[] rules, string[] names, bool[] verified, List<int> path)
    {
        if (verified[r])
            return;
        if (path.Contains(r))
            throw new NativeModuleException($"rule '{names[r]}' may be left recursive");
        path.Add(r);
        Verify(rules[r], rules, names, verified, path);
        path.RemoveAt(path.Count - 1);
        // Clean from here, so clean from anywhere: no path through it comes back to a rule on the way.
        verified[r] = true;
    }

    // Follows everything reachable from n without consuming input.
    private static void Verify(LpegNode n, LpegNode[] rules, string[] names, bool[] verified, List<int> path)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n.Type)
        {
            case K.Seq:
                Verify(n.A!, rules, names, verified, path);
                // The second part starts at the same position only if the first can match nothing.
                if (LpegAnalysis.Nullable(n.A!, rules))
                    Verify(n.B!, rules, names, verified, path);
                break;
            case K.Choice:
                Verify(n.A!, rules, names, verified, path);
                Verify(n.B!, rules, names, verified, path);
                break;
            case K.Not or K.And or K.Star or K.Capture or K.Shift:
                Verify(n.A!, rules, names, verified, path);
                break;
            case K.Call:
                VerifyRule(n.N, rules, names, verified, path);
                break;
        }
    }

    private static void CheckLoops(LpegNode n, LpegNode[] rules, string rule)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // Calls inside a nested grammar number its own rules, not this array, and its loops were
        // checked when it was built.
        if (n.Type == K.Grammar)
            return;
        // A body that succeeds without advancing could repeat forever.
        if (n.Type == K.Star && LpegAnalysis.Nullable(n.A!, rules))
            throw new NativeModuleException($"empty loop in rule '{rule}'");
        if (n.A != null)
            CheckLoops(n.A, rules, rule);
        if (n.B != null)
            CheckLoops(n.B, rules, rule);
    }
}
