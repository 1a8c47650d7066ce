/*
 * Lua scripts that exercise the bit library, kept as name and source pairs in one part of
 * Lua51Cases. A script reports by printing, so its output is the result to compare. The first
 * script calls show without defining it, so that global must exist before it runs.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    /// <summary>
    /// Shift and rotate counts run past the word size because the library uses just their low five
    /// bits: 32 acts as 0, 33 as 1, -1 as 31 and 2^32 + 3 as 3. Storing the result in r before
    /// returning avoids a tail call, so the calling line is still there for the error message to
    /// name; the bxor try returns directly to cover the tail call.
    /// </summary>
    private static readonly (string Name, string Code)[] Bit =
    [
        ("bit: every function at edge values", """
            local bit = require "bit"
            local values = { 0, 1, -1, 2^31, 2^31 - 1, -2^31, 2^32, 2^32 + 5, -2^32 - 1, 0xdeadbeef, 1.5, 2.5, -1.5, 0.4999,
              2^52 + 0.5, 2^53, -2^53, 1e15, "12", "0x10" }
            for _, v in ipairs(values) do
              print(show(v), bit.tobit(v), bit.bnot(v), bit.bswap(v), bit.tohex(v))
            end
            for _, n in ipairs({ 0, 1, 4, 31, 32, 33, -1, -4, 2^32 + 3 }) do
              print(n, bit.lshift(1, n), bit.rshift(0x80000000, n), bit.arshift(0x80000000, n), bit.rol(0x12345678, n),
                bit.ror(0x12345678, n))
            end
            print(bit.band(0xff, 0x0f, 0x3), bit.bor(1, 2, 4, 8), bit.bxor(0xff, 0x0f, 0xf0), bit.band(-1), bit.bor())
            print(bit.tohex(255, 2), bit.tohex(255, -2), bit.tohex(-1, 4), bit.tohex(0x1234, 9), bit.tohex(0x1234, 0), bit.tohex(1, -8))
            """),
        ("bit: argument errors", """
            local bit = require "bit"
            local function try(f) print(pcall(f)) end
            try(function() local r = bit.band("x") return r end)
            try(function() local r = bit.bor(1, {}) return r end)
            try(function() local r = bit.tobit() return r end)
            try(function() local r = bit.lshift(1) return r end)
            try(function() local r = bit.tohex(1, "x") return r end)
            try(function() return bit.bxor(nil) end)
            print(pcall(bit.band, "not a number"))
            """),
    ];
}
