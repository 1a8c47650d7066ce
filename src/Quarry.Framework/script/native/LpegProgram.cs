namespace Quarry.Framework;

/// <summary>A compiled lpeg pattern: the matcher's instructions and the byte sets they test.</summary>
internal sealed class LpegProgram
{
    public enum Op : byte
    {
        /// <summary>Consume Aux bytes.</summary>
        Any,
        Char,
        Set,
        /// <summary>Consume every following byte of set Aux.</summary>
        Span,
        /// <summary>Jump to Target unless Aux bytes remain (consumes nothing).</summary>
        TestAny,
        TestChar,
        TestSet,
        /// <summary>Move back Aux bytes, failing at the subject's start.</summary>
        Behind,
        Ret,
        End,
        /// <summary>Push a backtrack entry resuming at Target.</summary>
        Choice,
        Jmp,
        Call,
        /// <summary>Drop the top entry and jump.</summary>
        Commit,
        /// <summary>Move the top entry to the current position and captures, and jump.</summary>
        PartialCommit,
        /// <summary>Drop the top entry, go back to its position, and jump (the end of an and-predicate).</summary>
        BackCommit,
        /// <summary>Drop the top entry and fail (the end of a not-predicate).</summary>
        FailTwice,
        Fail,
        /// <summary>A capture over the last Len bytes.</summary>
        FullCapture,
        OpenCapture,
        CloseCapture,
        /// <summary>Close a match-time capture: call its function now.</summary>
        CloseRunTime,
    }

    public struct Instruction
    {
        public Op Op;
        public LpegCapture Cap;
        public int Target;
        public int Aux;
        /// <summary>Count of constants, capture number or argument index of a capture.</summary>
        public int M;
        public int Len;
    }

    public readonly Instruction[] Code;
    public readonly ulong[] Sets;

    public LpegProgram(Instruction[] code, ulong[] sets)
    {
        Code = code;
        Sets = sets;
    }
}
