namespace Quarry.Pipeline.Tests;

public sealed class BundleRulesTests
{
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
}
