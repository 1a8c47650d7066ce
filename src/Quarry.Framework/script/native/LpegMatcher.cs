using Op = Quarry.Framework.LpegProgram.Op;

namespace Quarry.Framework;

/// <summary>
/// Runs an <see cref="LpegProgram"/> over a subject. A loop, not a recursion: repetition and calls live on an
/// explicit backtrack stack, bounded by the state's <c>setmaxstack</c> limit, so no subject can overflow the
/// C# stack. Captures are recorded as a flat list of open, close and full entries, evaluated after the match.
/// </summary>
internal sealed unsafe class LpegMatcher
{
    public struct Capture
    {
        /// <summary>Start (open and full entries) or end (close entries) of the capture, 0-based.</summary>
        public int Pos;
        /// <summary>Length of a full capture; -1 for an open entry, -2 for a close entry.</summary>
        public int Len;
        public LpegCapture Kind;
        public int Key;
        public int M;

        public readonly bool IsClose => Len == -2;
        public readonly bool IsOpen => Len == -1;
    }

    private struct Entry
    {
        public int Pc;
        /// <summary>Position to resume at; -1 marks a call's return address.</summary>
        public int Pos;
        public int Caps;
    }

    /// <summary>Called at the end of a match-time capture: gives the new position, or -1 to fail.</summary>
    public delegate int RunTimeHandler(LpegMatcher matcher, int open, int pos);

    private Entry[] stack = new Entry[64];
    public Capture[] Caps = new Capture[64];
    public int CapCount;

    /// <summary>Instructions run by the last <see cref="Match"/> (for tests of how much work a pattern costs).</summary>
    public long Steps;

    /// <summary>
    /// Matches <paramref name="program"/> against the <paramref name="length"/> bytes at <paramref name="s"/>
    /// from <paramref name="start"/>; gives the end position or -1. <paramref name="maxStack"/> bounds the
    /// backtrack stack (exceeding it throws LPeg's error).
    /// </summary>
    public int Match(LpegProgram program, byte* s, int length, int start, int maxStack, RunTimeHandler? runTime)
    {
        var code = program.Code;
        var sets = program.Sets;
        var pos = start;
        var pc = 0;
        var sp = 0;
        var caps = 0;
        long steps = 0;
        CapCount = 0;
        try
        {
            while (true)
            {
                steps++;
                ref var i = ref code[pc];
                switch (i.Op)
                {
                    case Op.Any:
                        if (length - pos >= i.Aux)
                        {
                            pos += i.Aux;
                            pc++;
                            continue;
                        }
                        goto fail;
                    case Op.Char:
                        if (pos < length && s[pos] == i.Aux)
                        {
                            pos++;
                            pc++;
                            continue;
                        }
                        goto fail;
                    case Op.Set:
                        if (pos < length && InSet(sets, i.Aux, s[pos]))
                        {
                            pos++;
                            pc++;
                            continue;
                        }
                        goto fail;
                    case Op.Span:
                        while (pos < length && InSet(sets, i.Aux, s[pos]))
                            pos++;
                        pc++;
                        continue;
                    case Op.TestAny:
                        pc = length - pos >= i.Aux ? pc + 1 : i.Target;
                        continue;
                    case Op.TestChar:
                        pc = pos < length && s[pos] == i.Aux ? pc + 1 : i.Target;
                        continue;
                    case Op.TestSet:
                        pc = pos < length && InSet(sets, i.Aux, s[pos]) ? pc + 1 : i.Target;
                        continue;
                    case Op.Behind:
                        if (pos >= i.Aux)
                        {
                            pos -= i.Aux;
                            pc++;
                            continue;
                        }
                        goto fail;
                    case Op.Ret:
                        pc = stack[--sp].Pc;
                        continue;
                    case Op.End:
                        CapCount = caps;
                        return pos;
                    case Op.Choice:
                        Push(ref sp, maxStack, i.Target, pos, caps);
                        pc++;
                        continue;
                    case Op.Jmp:
                        pc = i.Target;
                        continue;
                    case Op.Call:
                        Push(ref sp, maxStack, pc + 1, -1, caps);
                        pc = i.Target;
                        continue;
                    case Op.Commit:
                        sp--;
                        pc = i.Target;
                        continue;
                    case Op.PartialCommit:
                        stack[sp - 1].Pos = pos;
                        stack[sp - 1].Caps = caps;
                        pc = i.Target;
                        continue;
                    case Op.BackCommit:
                        pos = stack[--sp].Pos;
                        caps = stack[sp].Caps;
                        pc = i.Target;
                        continue;
                    case Op.FailTwice:
                        sp--;
                        goto fail;
                    case Op.Fail:
                        goto fail;
                    case Op.FullCapture:
                        AddCapture(ref caps, pos - i.Len, i.Len, i.Cap, i.Aux, i.M);
                        pc++;
                        continue;
                    case Op.OpenCapture:
                        AddCapture(ref caps, pos, -1, i.Cap, i.Aux, i.M);
                        pc++;
                        continue;
                    case Op.CloseCapture:
                        AddCapture(ref caps, pos, -2, LpegCapture.None, 0, 0);
                        pc++;
                        continue;
                    case Op.CloseRunTime:
                    {
                        var open = FindOpen(caps);
                        AddCapture(ref caps, pos, -2, LpegCapture.None, 0, 0);
                        CapCount = caps;
                        var next = runTime!(this, open, pos);
                        caps = CapCount;
                        if (next < 0)
                            goto fail;
                        pos = next;
                        pc++;
                        continue;
                    }
                }
            fail:
                // Unwind call entries to the newest choice; none left means the match failed.
                do
                {
                    if (sp == 0)
                        return -1;
                    sp--;
                }
                while (stack[sp].Pos < 0);
                pos = stack[sp].Pos;
                caps = stack[sp].Caps;
                pc = stack[sp].Pc;
            }
        }
        finally
        {
            Steps = steps;
        }
    }

    private static bool InSet(ulong[] sets, int set, byte b) => (sets[set * 4 + (b >> 6)] & (1UL << (b & 63))) != 0;

    private void Push(ref int sp, int maxStack, int pc, int pos, int caps)
    {
        if (sp >= maxStack)
            throw new NativeModuleException($"backtrack stack overflow (current limit is {maxStack})");
        if (sp == stack.Length)
            Array.Resize(ref stack, Math.Min(stack.Length * 2, Math.Max(maxStack, 64)));
        stack[sp++] = new Entry { Pc = pc, Pos = pos, Caps = caps };
    }

    private void AddCapture(ref int caps, int pos, int len, LpegCapture kind, int key, int m)
    {
        if (caps == Caps.Length)
            Array.Resize(ref Caps, caps * 2);
        Caps[caps++] = new Capture { Pos = pos, Len = len, Kind = kind, Key = key, M = m };
    }

    /// <summary>Appends a full capture (used for the values a match-time function gave).</summary>
    public void Append(int pos, int len, LpegCapture kind, int key, int m)
    {
        var caps = CapCount;
        AddCapture(ref caps, pos, len, kind, key, m);
        CapCount = caps;
    }

    // The open entry that the close about to be added belongs to.
    private int FindOpen(int caps)
    {
        var depth = 0;
        for (var k = caps - 1; ; k--)
        {
            if (Caps[k].IsClose)
                depth++;
            else if (Caps[k].IsOpen)
            {
                if (depth == 0)
                    return k;
                depth--;
            }
        }
    }
}
