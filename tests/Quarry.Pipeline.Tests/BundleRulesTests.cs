/*
 * Checks how BundleRules.BundleOf turns a content path into a bundle name, a null for files that
 * go into no bundle, or a PipelineException for an unusable name.
 */
namespace Quarry.Pipeline.Tests;

public sealed class BundleRulesTests
{
    /// <summary>
    /// Each '*' captures one folder, and {n} inserts the nth capture counting from 0: Art/Hero/Idle
    /// gives "art/idle_hero". UI/Top.png has no folder for the '*', so it falls back to its top
    /// folder, "ui".
    /// </summary>
    private static readonly BundleRules Rules = new()
    {
        Rules = [(["UI", "*"], "ui/{0}"), (["Fonts"], "fonts"), (["Art", "*", "*"], "art/{1}_{0}")],
    };

    [Theory]
    [InlineData("UI/Login/Login.prefab.json", "ui/login")]
    [InlineData("ui/Shop/Deep/Icon.png", "ui/shop")]
    [InlineData("UI/Top.png", "ui")]
    [InlineData("Fonts/Sub/x.ttf", "fonts")]
    [InlineData("Art/Hero/Idle/a.png", "art/idle_hero")]
    [InlineData("Images/a.png", "images")]
    [InlineData("Origin/Logo.txt", "origin")]
    [InlineData("Origin/config.json", null)]
    [InlineData("Lua/Main.lua", null)]
    [InlineData("scenes/Start.scene.json", null)]
    [InlineData("bundles.json", null)]
    public void Files_map_to_bundles_by_the_first_matching_rule(string path, string? bundle) => Assert.Equal(bundle, Rules.BundleOf(path));

    [Theory]
    [InlineData("UI/a:b/x.png", "':'")]
    [InlineData("UI/a\\b/x.png", "backslash")]
    [InlineData("UI/../y.png", "'.' or '..' segment")]
    [InlineData("Odd{1}/y.png", "unfilled '{'")]
    public void A_bundle_name_the_client_would_refuse_stops_the_build(string path, string reason)
    {
        var e = Assert.Throws<PipelineException>(() => Rules.BundleOf(path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
