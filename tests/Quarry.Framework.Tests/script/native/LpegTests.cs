namespace Quarry.Framework.Tests.script.native;

/// <summary>
/// What the differential cases cannot show: how much work and stack a match takes, and that the matcher
/// survives subjects and patterns built to exhaust it.
/// </summary>
public class LpegTests
{
    private const int Megabyte = 1 << 20;

    [Theory]
    // Every step tries a two-byte alternative that fails on its second byte, then backtracks.
    [InlineData("(P'a' * P'a' * P'b' + P'a')^0 * -1", 'a')]
    // A rule that can only fail after consuming, tried and abandoned at each byte.
    [InlineData("P{ 'S', S = (V'T' + 1)^0 * -1, T = P'a' * P'a'^-3 * P'c' }", 'a')]
    // Alternatives sharing a prefix: each fails late and the next starts over.
    [InlineData("((P'ab')^-3 * 'x' + (P'ab')^-3 * 'y' + P(1))^0", 'b')]
    public void A_backtracking_pattern_over_a_megabyte_does_work_in_proportion_to_the_subject(string pattern, char fill)
    {
        using var f = new LuaFixture();
        var subject = fill == 'b' ? "string.rep('ab', " + Megabyte / 2 + ")" : "string.rep('" + fill + "', " + Megabyte + ")";
        var end = f.Eval($"(function() local P, V = lpeg.P, lpeg.V; return lpeg.match({pattern}, {subject}) end)()");
        Assert.Equal((long)Megabyte + 1, end);
        Assert.InRange(LpegModule.LastMatchSteps, Megabyte, 40L * Megabyte);
    }

    [Fact]
    public void Recursion_that_nests_with_the_subject_stops_at_the_stack_limit_after_bounded_work()
    {
        using var f = new LuaFixture();
        var error = f.Error("""
            local P, V = lpeg.P, lpeg.V
            lpeg.setmaxstack(1000)
            return lpeg.match(P{ "S", S = "a" * V"S" * "b" + "a" }, string.rep("a", 1048576))
            """);
        Assert.Contains("backtrack stack overflow (current limit is 1000)", error);
        Assert.InRange(LpegModule.LastMatchSteps, 1, 10_000);
    }

    [Fact]
    public void A_limit_as_large_as_the_nesting_lets_a_megabyte_of_parentheses_match_without_the_CSharp_stack()
    {
        using var f = new LuaFixture();
        var r = f.Run("""
            local P, V = lpeg.P, lpeg.V
            lpeg.setmaxstack(3000000)
            local n = 524288
            local s = string.rep("(", n) .. string.rep(")", n)
            return lpeg.match(P{ "S", S = "(" * V"S" * ")" + "" } * -1, s), lpeg.match(P{ "S", S = "(" * V"S" * ")" + "" } * -1, s .. ")")
            """);
        Assert.Equal(new object?[] { (long)Megabyte + 1, null }, r);
    }

    [Theory]
    [InlineData("C")]
    [InlineData("Ct")]
    [InlineData("Cs")]
    public void Captures_nested_deeper_than_the_value_stack_fail_with_an_error_not_a_crash(string capture)
    {
        using var f = new LuaFixture();
        var error = f.Error($$"""
            local P, V = lpeg.P, lpeg.V
            lpeg.setmaxstack(1000000)
            local g = P{ "S", S = lpeg.{{capture}}("(" * V"S" * ")") + "" }
            return lpeg.match(g, string.rep("(", 100000) .. string.rep(")", 100000))
            """);
        Assert.Matches("too many captures|Insufficient stack", error);
        // The state is still usable.
        Assert.Equal(new object?[] { "a", "b" }, f.Run("return lpeg.match(lpeg.C(lpeg.P'a') * lpeg.C(1), 'ab')"));
    }

    [Fact]
    public void Patterns_survive_collection_and_a_match_inside_a_match_time_function()
    {
        using var f = new LuaFixture();
        var r = f.Run("""
            local P, C, Cmt = lpeg.P, lpeg.C, lpeg.Cmt
            local kept = {}
            for i = 1, 20000 do
              local p = C(P(tostring(i))) * (P"," + -1)
              if i % 1000 == 0 then kept[#kept + 1] = p end
            end
            collectgarbage("collect")
            local inner = C(lpeg.R"09"^1)
            local outer = Cmt(C(P(1)^0), function(s, i, all) return i, lpeg.match(inner, all) end)
            return lpeg.match(kept[3], "3000,"), lpeg.match(outer, "123"), #kept
            """);
        Assert.Equal(new object?[] { "3000", "123", 20L }, r);
    }
}
