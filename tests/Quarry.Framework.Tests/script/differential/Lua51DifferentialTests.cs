namespace Quarry.Framework.Tests.script.differential;

/// <summary>
/// Each snippet runs under lua5.1 with the C modules and under our host; the printed lines must match.
/// The only differences set aside are those of <see cref="Lua51Oracle.Prelude"/> (how numbers and
/// reference values print).
/// </summary>
public sealed class Lua51DifferentialTests
{
    [Theory]
    [MemberData(nameof(Lua51Cases.All), MemberType = typeof(Lua51Cases))]
    public void Prints_what_Lua_5_1_prints(string name, string code)
    {
        var expected = Lua51Oracle.Run51(code);
        var actual = Lua51Oracle.RunOurs(code);
        Assert.True(expected.SequenceEqual(actual),
            $"{name}\n--- lua5.1\n{string.Join("\n", expected)}\n--- ours\n{string.Join("\n", actual)}");
    }
}
