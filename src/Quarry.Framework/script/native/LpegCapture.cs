namespace Quarry.Framework;

/// <summary>The kinds of lpeg captures, as the tree and the program record them.</summary>
internal enum LpegCapture : byte
{
    None,
    /// <summary><c>C(p)</c>: the matched text, then the nested values.</summary>
    Simple,
    /// <summary><c>Cp()</c>.</summary>
    Position,
    /// <summary><c>Cc(...)</c>: the node's M values from its value index on.</summary>
    Const,
    /// <summary><c>Carg(n)</c>: n is the node's M.</summary>
    Arg,
    /// <summary><c>Cb(name)</c>.</summary>
    Backref,
    /// <summary><c>Cg(p [, name])</c>.</summary>
    Group,
    Table,
    Subst,
    Fold,
    /// <summary><c>p / "string"</c>.</summary>
    String,
    /// <summary><c>p / n</c>: n is the node's M.</summary>
    Num,
    /// <summary><c>p / table</c>.</summary>
    Query,
    /// <summary><c>p / function</c>.</summary>
    Function,
    /// <summary><c>Cmt(p, f)</c>.</summary>
    RunTime,
    /// <summary>The values a match-time function gave, kept by the matcher.</summary>
    Values,
}
