using static Quarry.Framework.Tests.Client.WindowShot;

namespace Quarry.Framework.Tests.Client;

/// <summary>The lines showcase in a real window under Xvfb: the curves of the skill tree, the grown line, the connector bar, the zoomed map and no errors.</summary>
public sealed class LinesShowcaseWindowTests
{
    [Fact]
    public void The_showcase_draws_the_connection_lines_and_the_zoomed_map_without_errors()
    {
        using var window = new WindowShot("lines");
        var (image, _) = window.Take("--scene", "LinesShowcase", "--frames", "90", "--fixed-delta", "0.0166");

        // Gold curves between the skill tree's nodes, over the dark blue window and under the nodes.
        var gold = Count(image, 30, 130, 590, 650, c => c.R > 0.9f && c.G > 0.65f && c.G < 0.9f && c.B < 0.55f);
        Assert.True(gold > 3000, $"gold curves: {gold}");
        // The grown cyan line from Fire down to Mastery, complete by now.
        var cyan = Count(image, 360, 460, 430, 585, c => c.R < 0.6f && c.G > 0.8f && c.B > 0.9f);
        Assert.True(cyan > 350, $"the grown line: {cyan}");
        // The straight connector bar from Shield to Parry.
        var bar = Count(image, 255, 330, 310, 470, c => c.B > 0.9f && c.G > 0.5f && c.G < 0.75f && c.R < 0.6f);
        Assert.True(bar > 400, $"the connector bar: {bar}");
        // A node drawn over the lines: Sword's red panel.
        var sword = Count(image, 70, 292, 190, 328, c => c.R > c.G + 0.15f && c.R > c.B + 0.15f);
        Assert.True(sword > 2500, $"the Sword node: {sword}");

        // The map: green land and blue water regions fill the view, zoomed in past the smallest scale.
        var land = Count(image, 710, 150, 1230, 660, c => c.G > c.R + 0.05f && c.G > c.B + 0.05f);
        var water = Count(image, 710, 150, 1230, 660, c => c.B > c.R + 0.15f && c.B > c.G + 0.1f);
        Assert.True(land > 60_000, $"land: {land}");
        Assert.True(water > 20_000, $"water: {water}");
        // Nothing of the map spills out of its view onto the window's frame.
        var spill = Count(image, 600, 130, 700, 660, c => c.G > c.R + 0.05f && c.G > c.B + 0.05f && c.G > 0.3f);
        Assert.True(spill < 50, $"map outside its view: {spill}");
    }
}
