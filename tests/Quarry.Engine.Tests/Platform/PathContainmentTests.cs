/*
 * Checks how PathContainment decides whether a name may be used below a directory. The first tests
 * work on text alone: Check and TryResolve must give the same refusal, Explain words it, and
 * IsInside compares whole path segments. The later ones put symbolic links into a temporary tree,
 * where "dir" is the permitted directory and "outside" its forbidden sibling, and compare
 * following links with judging by name only. The constructor builds the tree and Dispose deletes
 * it, so each test case starts from a fresh one.
 */
using Refusal = Quarry.Engine.PathContainment.Refusal;

namespace Quarry.Engine.Tests.Platform;

public sealed class PathContainmentTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "quarry-contain-" + Guid.NewGuid().ToString("N"));

    public PathContainmentTests()
    {
        Directory.CreateDirectory(Path.Combine(temp, "dir", "sub"));
        Directory.CreateDirectory(Path.Combine(temp, "outside"));
        File.WriteAllText(Path.Combine(temp, "outside", "victim"), "keep me");
    }

    /// <summary>
    /// Recursive deletion removes a symbolic link itself and does not enter its target, so the
    /// looping link and the one to the parent folder do no harm here.
    /// </summary>
    public void Dispose() => Directory.Delete(temp, recursive: true);

    private string Dir => Path.Combine(temp, "dir");

    /// <summary>
    /// Several rows break more than one rule and so fix the order of the checks. "../\0" reports
    /// the NUL, not the dots; "\x" is Rooted, not Backslash; "a/..\..\b" is Backslash, not a dot
    /// segment. One letter before a colon reads as a drive, so "a:b" is Rooted while "ab:c" is
    /// Colon. Dots are refused only as a whole segment, so "x..y" and "..." pass.
    /// </summary>
    [Theory]
    [InlineData("ui/login", Refusal.None)]
    [InlineData("a b/#1/100%", Refusal.None)]
    [InlineData("x..y", Refusal.None)]
    [InlineData("ui/atlas/a..b.bundle", Refusal.None)]
    [InlineData(".hidden/...", Refusal.None)]
    [InlineData("", Refusal.Empty)]
    [InlineData(null, Refusal.Empty)]
    [InlineData("a\0b", Refusal.NulCharacter)]
    [InlineData("../\0", Refusal.NulCharacter)]
    [InlineData("/etc/passwd", Refusal.Rooted)]
    [InlineData("/", Refusal.Rooted)]
    [InlineData("\\x", Refusal.Rooted)]
    [InlineData("\\\\server\\share\\x", Refusal.Rooted)]
    [InlineData("C:x", Refusal.Rooted)]
    [InlineData("c:/windows", Refusal.Rooted)]
    [InlineData("a:b", Refusal.Rooted)]
    [InlineData("ab:c", Refusal.Colon)]
    [InlineData("file.txt:stream", Refusal.Colon)]
    [InlineData("a\\b", Refusal.Backslash)]
    [InlineData("a/..\\..\\b", Refusal.Backslash)]
    [InlineData("..", Refusal.EmptyOrDotSegment)]
    [InlineData(".", Refusal.EmptyOrDotSegment)]
    [InlineData("../x", Refusal.EmptyOrDotSegment)]
    [InlineData("a/../../x", Refusal.EmptyOrDotSegment)]
    [InlineData("a/..", Refusal.EmptyOrDotSegment)]
    [InlineData("a/../b", Refusal.EmptyOrDotSegment)]
    [InlineData("./a", Refusal.EmptyOrDotSegment)]
    [InlineData("a/./b", Refusal.EmptyOrDotSegment)]
    [InlineData("a//b", Refusal.EmptyOrDotSegment)]
    [InlineData("a/", Refusal.EmptyOrDotSegment)]
    public void Names_are_checked_by_one_rule(string? name, Refusal expected)
    {
        Assert.Equal(expected, PathContainment.Check(name));
        // The base directory need not exist, because without followLinks only the text of the name
        // matters.
        var refusal = PathContainment.TryResolve("/d/Bundle", name!, out var full);
        Assert.Equal(expected, refusal);
        if (expected == Refusal.None)
            Assert.Equal("/d/Bundle/" + name, full);
        else
            Assert.Equal("", full);
    }

    [Fact]
    public void Refusals_read_as_sentences_that_show_the_name()
    {
        // The NUL is shown as a visible backslash and zero, so the message itself contains no NUL.
        Assert.Equal("'a\\0b' contains a NUL character", PathContainment.Explain("a\0b", PathContainment.Check("a\0b")));
        Assert.Equal("'../x' has an empty, '.' or '..' segment", PathContainment.Explain("../x", Refusal.EmptyOrDotSegment));
        Assert.Equal("'a\\b' contains a backslash", PathContainment.Explain("a\\b", PathContainment.Check("a\\b")));
    }

    /// <summary>
    /// The "/d/xy" row rules out a plain text-prefix test, since it starts with "/d/x" but is a
    /// sibling. A trailing slash on the directory makes no difference.
    /// </summary>
    [Theory]
    [InlineData("/d/x", "/d/x", true)]
    [InlineData("/d/x/", "/d/x", true)]
    [InlineData("/d/x", "/d/x/y/z", true)]
    [InlineData("/d/x/", "/d/x/y", true)]
    [InlineData("/d/x", "/d/xy", false)]
    [InlineData("/d/x", "/d", false)]
    [InlineData("/", "/anything", true)]
    public void Inside_is_the_directory_itself_or_below_it(string dir, string path, bool inside) =>
        Assert.Equal(inside, PathContainment.IsInside(dir, path));

    /// <summary>
    /// Each row lays one link inside "dir" (target relative to the link's folder, or under the temporary
    /// root when it starts with '~') and resolves a name through it, as a caller that writes or deletes does.
    /// </summary>
    [Theory]
    [InlineData("out", "../outside", "out/victim", Refusal.LinkOutside)]
    [InlineData("out", "~/outside", "out/new/file", Refusal.LinkOutside)]
    [InlineData("up", "..", "up/outside/victim", Refusal.LinkOutside)]
    [InlineData("inner", "sub", "inner/x", Refusal.None)]
    [InlineData("inner", "~/dir/sub", "inner/deeper/x", Refusal.None)]
    [InlineData("back", "sub/../sub", "back/x", Refusal.None)]
    [InlineData("victim-link", "../outside/victim", "victim-link", Refusal.None)]
    [InlineData("loop", "loop", "loop/x", Refusal.LinkOutside)]
    public void Links_on_the_way_are_followed_for_callers_that_write_or_delete(string link, string target, string name, Refusal expected)
    {
        // "~/outside" becomes the temporary root plus "/outside", an absolute target; other
        // targets stay relative.
        var to = target.StartsWith('~') ? temp + target[1..] : target;
        Directory.CreateSymbolicLink(Path.Combine(Dir, link), to);

        // Only links before the last segment are followed. "out/victim" is refused because "out"
        // leads away, but "victim-link" is accepted although it points outside, as it is itself
        // the last segment. A link to itself leads nowhere and is refused as LinkOutside.
        Assert.Equal(expected, PathContainment.TryResolve(Dir, name, out var full, followLinks: true));
        // Without following, the name alone decides.
        Assert.Equal(Refusal.None, PathContainment.TryResolve(Dir, name, out _));
        // The accepted path keeps the link's name instead of being rewritten to its target.
        if (expected == Refusal.None)
            Assert.Equal(Path.Combine(Dir, name), full);
    }

    [Fact]
    public void A_linked_file_is_inside_as_a_name_but_outside_as_what_it_reads()
    {
        var link = Path.Combine(Dir, "secret");
        File.CreateSymbolicLink(link, Path.Combine(temp, "outside", "victim"));
        Assert.Equal(Refusal.None, PathContainment.TryResolve(Dir, "secret", out _, followLinks: true));
        // StaysInside follows the last segment too, which is what a reader needs, since opening
        // the link would read the victim file. A path that does not exist yet still counts as
        // inside.
        Assert.False(PathContainment.StaysInside(Dir, link));
        Assert.True(PathContainment.StaysInside(Dir, Path.Combine(Dir, "sub", "not-yet")));
    }

    [Fact]
    public void A_directory_that_is_itself_a_link_holds_what_is_below_its_target()
    {
        var alias = Path.Combine(temp, "alias");
        Directory.CreateSymbolicLink(alias, Path.Combine(temp, "dir"));
        // The base directory is resolved through its own link before comparing, otherwise the
        // content of an aliased directory would look like it lay outside. The returned path keeps
        // the alias, and only RealPath replaces it, even though "x" does not exist.
        Assert.Equal(Refusal.None, PathContainment.TryResolve(alias, "sub/x", out var full, followLinks: true));
        Assert.Equal(Path.Combine(alias, "sub", "x"), full);
        Assert.Equal(Path.Combine(temp, "dir", "sub", "x"), PathContainment.RealPath(full));
    }
}
