using System.Runtime.CompilerServices;
using K = Quarry.Framework.LpegNode.Kind;
using Op = Quarry.Framework.LpegProgram.Op;

namespace Quarry.Framework;

/// <summary>
/// Turns a pattern tree into a program for <see cref="LpegMatcher"/>. Repetition becomes a loop over one
/// backtrack entry, rules become calls, and a call in a tail position becomes a jump, so neither long
/// subjects nor right-recursive rules grow any stack.
/// </summary>
internal sealed class LpegCompiler
{
    // A tree whose program would outgrow this is refused rather than exhausting memory.
    private const int MaxCode = 1 << 24;

    private readonly List<LpegProgram.Instruction> code = [];
    private readonly List<ulong> sets = [];
    private readonly Dictionary<(ulong, ulong, ulong, ulong), int> setIndex = [];
    private readonly Func<int, string> keyName;

    private sealed class GrammarScope(LpegNode[] rules)
    {
        public readonly LpegNode[] Rules = rules;
        public readonly int[] Starts = new int[rules.Length];
        public readonly List<int> Calls = [];
    }

    private GrammarScope? scope;

    private LpegCompiler(Func<int, string> keyName) => this.keyName = keyName;

    /// <summary>Compiles <paramref name="tree"/>; <paramref name="keyName"/> names a value index for errors.</summary>
    public static LpegProgram Compile(LpegNode tree, Func<int, string> keyName)
    {
        var c = new LpegCompiler(keyName);
        c.Gen(tree, 0);
        c.Emit(Op.End);
        var code = c.code.ToArray();
        // A call whose rule ends the caller's rule returns nowhere new: jump instead, keeping the stack flat.
        for (var i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op == Op.Call && code[FinalTarget(code, i + 1)].Op == Op.Ret)
                code[i].Op = Op.Jmp;
        }
        for (var i = 0; i < code.Length; i++)
        {
            if (code[i].Op is Op.Jmp or Op.Choice or Op.Commit or Op.PartialCommit or Op.Call or Op.TestAny or Op.TestChar or Op.TestSet or Op.BackCommit)
                code[i].Target = FinalTarget(code, code[i].Target);
        }
        return new LpegProgram(code, [.. c.sets]);
    }

    // Follows a chain of plain jumps.
    private static int FinalTarget(LpegProgram.Instruction[] code, int pc)
    {
        for (var steps = 0; code[pc].Op == Op.Jmp && steps < 100; steps++)
            pc = code[pc].Target;
        return pc;
    }

    private int Here => code.Count;

    private int Emit(Op op, int aux = 0, int target = 0)
    {
        if (code.Count >= MaxCode)
            throw new NativeModuleException("pattern too big");
        code.Add(new LpegProgram.Instruction { Op = op, Aux = aux, Target = target });
        return code.Count - 1;
    }

    private void Patch(int at, int target)
    {
        var i = code[at];
        i.Target = target;
        code[at] = i;
    }

    private int SetOf(LpegSet s)
    {
        var w = s.Words;
        var key = (w[0], w[1], w[2], w[3]);
        if (!setIndex.TryGetValue(key, out var index))
        {
            index = sets.Count / 4;
            sets.AddRange(w);
            setIndex[key] = index;
        }
        return index;
    }

    private LpegNode[]? Rules => scope?.Rules;

    private void Gen(LpegNode n, int offset)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n.Type)
        {
            case K.True:
                break;
            case K.False:
                Emit(Op.Fail);
                break;
            case K.Any:
                Emit(Op.Any, n.N);
                break;
            case K.Set:
                GenSet(n.Set!);
                break;
            case K.Literal:
                foreach (var b in n.Bytes!)
                    Emit(Op.Char, b);
                break;
            case K.Seq:
                // Sequences nest to the left as scripts build them with '*': walk that spine without recursing.
                var parts = new Stack<LpegNode>();
                while (n.Type == K.Seq)
                {
                    parts.Push(n.B!);
                    n = n.A!;
                }
                Gen(n, offset);
                while (parts.Count > 0)
                    Gen(parts.Pop(), offset);
                break;
            case K.Choice:
                GenChoice(n, offset);
                break;
            case K.Not:
                GenNot(n.A!, offset);
                break;
            case K.And:
            {
                var choice = Emit(Op.Choice);
                Gen(n.A!, offset);
                var back = Emit(Op.BackCommit);
                Patch(choice, Here);
                Emit(Op.Fail);
                Patch(back, Here);
                break;
            }
            case K.Star:
                GenStar(n.A!, offset);
                break;
            case K.Behind:
                if (n.N > 0)
                    Emit(Op.Behind, n.N);
                Gen(n.A!, offset);
                break;
            case K.Open:
                throw new NativeModuleException($"rule '{keyName(n.N + offset)}' used outside a grammar");
            case K.Call:
                scope!.Calls.Add(Emit(Op.Call, target: n.N));
                break;
            case K.Grammar:
                GenGrammar(n, offset);
                break;
            case K.Capture:
                GenCapture(n, offset);
                break;
            case K.Shift:
                Gen(n.A!, offset + n.N);
                break;
        }
    }

    private void GenSet(LpegSet s)
    {
        var single = s.Single();
        if (single >= 0)
            Emit(Op.Char, single);
        else if (s.IsFull)
            Emit(Op.Any, 1);
        else
            Emit(Op.Set, SetOf(s));
    }

    // A test that jumps to a later-patched target unless the next byte can start a match; -1 when none fits.
    private int EmitTest(LpegSet s)
    {
        var single = s.Single();
        if (single >= 0)
            return Emit(Op.TestChar, single);
        return Emit(s.IsFull ? Op.TestAny : Op.TestSet, s.IsFull ? 1 : SetOf(s));
    }

    private void GenChoice(LpegNode n, int offset)
    {
        // Flatten a+b+c, however it nests, into its alternatives in order.
        var alternatives = new List<LpegNode>();
        var pending = new Stack<LpegNode>();
        pending.Push(n);
        while (pending.Count > 0)
        {
            var x = pending.Pop();
            if (x.Type == K.Choice)
            {
                pending.Push(x.B!);
                pending.Push(x.A!);
            }
            else
                alternatives.Add(x);
        }
        var ends = new List<int>();
        for (var k = 0; k < alternatives.Count - 1; k++)
        {
            var alt = alternatives[k];
            int test;
            if (alt.Type == K.Set)
            {
                // PERF: a one-byte alternative needs no backtrack entry: test, consume, done.
                test = EmitTest(alt.Set!);
                Emit(Op.Any, 1);
                ends.Add(Emit(Op.Jmp));
            }
            else if (alt.Type == K.Seq && alt.A!.Type == K.Set && LpegAnalysis.NoFail(alt.B!, Rules))
            {
                // PERF: an alternative that can fail only at its first byte needs no entry either.
                test = EmitTest(alt.A.Set!);
                Emit(Op.Any, 1);
                Gen(alt.B!, offset);
                ends.Add(Emit(Op.Jmp));
            }
            else if (Deterministic(alt, alternatives, k + 1) is { } firstSet)
            {
                // No later alternative can start where this one does: once it is chosen, none is left to try.
                test = EmitTest(firstSet);
                Gen(alt, offset);
                ends.Add(Emit(Op.Jmp));
            }
            else
            {
                var first = LpegAnalysis.Nullable(alt, Rules) ? null : LpegAnalysis.First(alt, Rules);
                // PERF: an alternative that cannot start here is skipped without pushing an entry.
                test = first != null && !first.IsFull ? EmitTest(first) : -1;
                var choice = Emit(Op.Choice);
                Gen(alt, offset);
                ends.Add(Emit(Op.Commit));
                Patch(choice, Here);
            }
            if (test >= 0)
                Patch(test, Here);
        }
        Gen(alternatives[^1], offset);
        foreach (var e in ends)
            Patch(e, Here);
    }

    // The first set of 'alt' when it and every alternative from 'from' on consume and start with disjoint bytes.
    private LpegSet? Deterministic(LpegNode alt, List<LpegNode> alternatives, int from)
    {
        if (LpegAnalysis.Nullable(alt, Rules) || LpegAnalysis.First(alt, Rules) is not { } first || first.IsFull)
            return null;
        for (var k = from; k < alternatives.Count; k++)
        {
            if (LpegAnalysis.Nullable(alternatives[k], Rules) || LpegAnalysis.First(alternatives[k], Rules) is not { } other)
                return null;
            for (var w = 0; w < 4; w++)
            {
                if ((first.Words[w] & other.Words[w]) != 0)
                    return null;
            }
        }
        return first;
    }

    private void GenNot(LpegNode a, int offset)
    {
        if (a.Type == K.Set || (a.Type == K.Any && a.N > 0))
        {
            var test = a.Type == K.Set ? EmitTest(a.Set!) : Emit(Op.TestAny, a.N);
            Emit(Op.Fail);
            Patch(test, Here);
            return;
        }
        var choice = Emit(Op.Choice);
        Gen(a, offset);
        Emit(Op.FailTwice);
        Patch(choice, Here);
    }

    private void GenStar(LpegNode a, int offset)
    {
        if (a.Type == K.Set)
        {
            Emit(Op.Span, SetOf(a.Set!));
            return;
        }
        var first = LpegAnalysis.Nullable(a, Rules) ? null : LpegAnalysis.First(a, Rules);
        var test = first != null && !first.IsFull ? EmitTest(first) : -1;
        var choice = Emit(Op.Choice);
        var body = Here;
        Gen(a, offset);
        Emit(Op.PartialCommit, target: body);
        Patch(choice, Here);
        if (test >= 0)
            Patch(test, Here);
    }

    private void GenGrammar(LpegNode n, int offset)
    {
        var outer = scope;
        var g = new GrammarScope(n.Rules!);
        scope = g;
        var call = Emit(Op.Call);
        var jump = Emit(Op.Jmp);
        for (var r = 0; r < g.Rules.Length; r++)
        {
            g.Starts[r] = Here;
            Gen(g.Rules[r], offset);
            Emit(Op.Ret);
        }
        Patch(call, g.Starts[0]);
        Patch(jump, Here);
        foreach (var c in g.Calls)
            Patch(c, g.Starts[code[c].Target]);
        scope = outer;
    }

    private void GenCapture(LpegNode n, int offset)
    {
        var key = n.N == 0 ? 0 : n.N + offset;
        if (n.Cap != LpegCapture.RunTime && !n.A!.HasCaptures)
        {
            var len = LpegAnalysis.FixedLength(n.A, Rules);
            if (len >= 0)
            {
                // PERF: a capture over a fixed-length, capture-free pattern is recorded once, after it matched.
                Gen(n.A, offset);
                var full = Emit(Op.FullCapture, key);
                var inst = code[full];
                inst.Cap = n.Cap;
                inst.M = n.M;
                inst.Len = len;
                code[full] = inst;
                return;
            }
        }
        var open = Emit(Op.OpenCapture, key);
        var o = code[open];
        o.Cap = n.Cap;
        o.M = n.M;
        code[open] = o;
        Gen(n.A!, offset);
        Emit(n.Cap == LpegCapture.RunTime ? Op.CloseRunTime : Op.CloseCapture);
    }
}
