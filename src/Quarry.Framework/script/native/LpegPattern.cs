namespace Quarry.Framework;

/// <summary>What an lpeg pattern userdata holds: its tree, the size of its value table, and its program once compiled.</summary>
internal sealed class LpegPattern(LpegNode tree, int valueCount)
{
    public readonly LpegNode Tree = tree;
    public readonly int ValueCount = valueCount;
    public LpegProgram? Program;
}
