/*
 * Checks how MyGradient recolours the vertices of a UIMesh, both per quad and across the whole
 * mesh. Each test builds gray quads with Quads, passes them to ModifyMesh on a component from
 * Gradient, and reads the vertex colours back. Gray is neither gradient colour, so a vertex still
 * gray was left alone.
 */
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.richtext;

public sealed class MyGradientTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Quad i sits at (10i, 5i), so two quads span heights 0 to 10 and 5 to 15, which gives the
    /// mesh one lowest and one highest edge.
    /// </summary>
    private static UIMesh Quads(int count)
    {
        var mesh = new UIMesh();
        for (var i = 0; i < count; i++)
            mesh.AddRect(new Rect(i * 10, i * 5, 10, 10), new Rect(0, 0, 1, 1), Color.Gray);
        return mesh;
    }

    private static MyGradient Gradient(bool multiLine)
    {
        var g = new SceneObject("g").AddComponent<MyGradient>();
        g.topColor = Color.Red;
        g.bottomColor = Color.Blue;
        g.MultiLine = multiLine;
        return g;
    }

    [Fact]
    public void Per_character_each_quad_runs_from_top_to_bottom_colour()
    {
        var mesh = Quads(2);
        Gradient(true).ModifyMesh(mesh);
        Assert.Equal([Color.Red, Color.Red, Color.Blue, Color.Blue, Color.Red, Color.Red, Color.Blue, Color.Blue], mesh.Vertices.Select(v => v.Color));

        // A mesh of one quad stays gray in this mode, though the gradient is enabled.
        var one = Quads(1);
        Gradient(true).ModifyMesh(one);
        Assert.All(one.Vertices, v => Assert.Equal(Color.Gray, v.Color));
    }

    [Fact]
    public void Across_the_text_colours_follow_the_height_and_an_inactive_gradient_does_nothing()
    {
        var mesh = Quads(2);
        Gradient(false).ModifyMesh(mesh);
        var lowest = mesh.Vertices.MinBy(v => v.Position.Y);
        var highest = mesh.Vertices.MaxBy(v => v.Position.Y);
        Assert.Equal(Color.Blue, lowest.Color);
        Assert.Equal(Color.Red, highest.Color);

        var off = Gradient(false);
        off.Enabled = false;
        var untouched = Quads(2);
        off.ModifyMesh(untouched);
        Assert.All(untouched.Vertices, v => Assert.Equal(Color.Gray, v.Color));
        // 0.5 * 255 is 127.5, which is cut to 127 and not rounded up.
        Assert.Equal(new Color(127 / 255f, 1, 0, 1), MyGradient.To8Bit(new Color(0.5f, 1, 0, 1)));
    }
}
