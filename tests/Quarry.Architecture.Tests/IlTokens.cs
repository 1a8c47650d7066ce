/*
 * Finds the metadata tokens in a method body by stepping from instruction to instruction. The
 * static constructor fills two tables from the runtime's own opcode list, and Read looks up each
 * opcode there to learn how many operand bytes follow. A wrong operand length would make it read
 * operand bytes as opcodes from there on.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Quarry.Architecture.Tests;

/// <summary>Walks a method body's instructions and yields every metadata token an instruction carries.</summary>
internal static class IlTokens
{
    /// <summary>
    /// Indexed by opcode byte; null marks a byte that is no known instruction.
    /// </summary>
    private static readonly OperandType?[] oneByte = new OperandType?[256];
    private static readonly OperandType?[] twoByte = new OperandType?[256];

    static IlTokens()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Two-byte opcodes are negative as a short, so the cast comes first: ceq is 0xFE01 and
            // lands at index 1 of twoByte.
            var value = (ushort)op.Value;
            if (op.Size == 1)
                oneByte[value] = op.OperandType;
            else
                twoByte[value & 0xFF] = op.OperandType;
        }
    }

    /// <summary>
    /// Returns handles in code order, repeats included. The list is complete before it is returned,
    /// so a malformed body throws without giving part of its tokens.
    /// </summary>
    public static IEnumerable<EntityHandle> Read(MethodBodyBlock body)
    {
        var il = body.GetILReader();
        var found = new List<EntityHandle>();
        while (il.RemainingBytes > 0)
        {
            var at = il.Offset;
            int code = il.ReadByte();
            // 0xFE is the prefix that announces a second opcode byte.
            var operand = code == 0xFE ? twoByte[il.ReadByte()] : oneByte[code];
            switch (operand)
            {
                case null:
                    throw new BadImageFormatException($"Unknown instruction 0x{code:X2} at IL offset {at}.");
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                // A string operand is a token too, but it points into the string heap and not at a
                // table row, so it is skipped.
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.ShortInlineR or OperandType.InlineString:
                    il.Offset += 4;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32(); // read before Offset, which a compound assignment would read first
                    // The operand is a count followed by four bytes per target: three targets take
                    // 4 + 12 bytes.
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                    found.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                default:
                    throw new BadImageFormatException($"Instruction 0x{code:X2} at IL offset {at} has the unknown operand kind {operand}.");
            }
        }
        return found;
    }
}
