/*
 * Turns the engine's render passes into raylib draw calls, on the window or on a render texture.
 * Submit walks the passes in order, and Draw sends each batch's triangles after setting its clip,
 * shader and texture. Bind finds the GPU texture for a batch, creating or refreshing it through
 * Target, Upload or UploadPage, which keep their results in dictionaries for later frames. Raylib
 * queues vertices and applies state when it flushes, so the code flushes before it changes state
 * that queued triangles depend on. All of it needs the open window's graphics context.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;
using Raylib_cs;
using Material = Quarry.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Quarry.Engine.Raylib;

/// <summary>
/// Draws render passes with raylib's batched immediate mode: one texture, material and scissor per batch,
/// render textures as GPU framebuffers, and the UI shader for greying and darkening.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int Triangles = 0x0004;

    // Raylib's default vertex shader hands the fragment stage fragTexCoord and fragColor.
    private const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float showGray;
        uniform float rate;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (showGray > 0.5) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            c.rgb *= rate;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Keyed by object identity, so two textures never share a GPU copy, even if they compare
    /// equal. Upload adds to this and to the versions together, the latter holding the version last
    /// sent to the GPU.
    /// </summary>
    private readonly Dictionary<object, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> versions = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];
    private Shader uiShader;
    private int grayLoc = -1;
    private int rateLoc = -1;
    /// <summary>
    /// Records that compiling was tried, not that it worked, so a broken shader is neither compiled
    /// nor logged again for later batches.
    /// </summary>
    private bool shaderReady;

    public void Submit(IReadOnlyList<RenderPass> passes)
    {
        // Draw lists are flat screen triangles of either winding: a mirrored sprite or a mesh wound the other
        // way must not vanish, so nothing is culled.
        Rlgl.DisableBackfaceCulling();
        foreach (var pass in passes)
        {
            if (pass.Target != null)
            {
                var rt = Target(pass.Target);
                // Triangles still queued belong to the previous target and must be drawn before
                // the switch.
                Rlgl.DrawRenderBatchActive();
                RL.BeginTextureMode(rt);
                RL.ClearBackground(RaylibBackend.ToRaylib(pass.ClearColor ?? new Color(0, 0, 0, 0)));
                Draw(pass.DrawList, pass.Height);
                RL.EndTextureMode();
            }
            else
            {
                // Without a clear colour the window keeps what earlier passes drew, whereas a
                // render texture is cleared to transparent. The window's clear is forced opaque.
                if (pass.ClearColor is { } clear)
                    RL.ClearBackground(RaylibBackend.ToRaylib(clear.WithAlpha(1)));
                Draw(pass.DrawList, pass.Height);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    public byte[]? ReadBack(RenderTexture texture)
    {
        // Only Target adds entries, so a texture that was neither drawn to nor sampled here has no
        // pixels to give.
        if (!targets.TryGetValue(texture, out var rt))
            return null;
        // Queued triangles have to reach the framebuffer before its pixels are read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            // Framebuffer rows come bottom first.
            RL.ImageFlipVertical(&image);
            var bytes = new byte[texture.Width * texture.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Has to run while the window is still open, as the handles die with its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values)
            RL.UnloadTexture(t);
        foreach (var t in targets.Values)
            RL.UnloadRenderTexture(t);
        if (shaderReady)
            RL.UnloadShader(uiShader);
        textures.Clear();
        targets.Clear();
    }

    /// <summary>
    /// Creates the framebuffer on first use, whether the texture is drawn to or sampled first, and
    /// gives the texture ReadBack as its way to fetch pixels.
    /// </summary>
    private RenderTexture2D Target(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var rt))
        {
            rt = RL.LoadRenderTexture(texture.Width, texture.Height);
            RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            targets[texture] = rt;
            texture.Reader = ReadBack;
        }
        return rt;
    }

    /// <summary>
    /// Draws the batches in list order, since later ones cover earlier ones. Clip and material are
    /// changed only where they differ from the previous batch, with a flush before each change so
    /// that queued triangles keep the old state.
    /// </summary>
    private void Draw(DrawList list, int height)
    {
        var verts = list.Vertices;
        var indices = list.Indices;
        Material? currentMaterial = null;
        Rect? currentClip = null;
        foreach (var batch in list.Batches)
        {
            if (batch.Clip != currentClip)
            {
                Rlgl.DrawRenderBatchActive();
                if (currentClip != null)
                    RL.EndScissorMode();
                if (batch.Clip is { } c)
                {
                    // Clips are y-up while raylib's scissor counts from the top, and edges round
                    // outward to keep partly covered pixels. At height 600, a clip of x 10.4 to
                    // 20.2 and y 100 to 150.5 gives x0 10, y0 449, width 11 and height 51. An
                    // inverted clip gets size 0 instead of a negative one.
                    var x0 = (int)MathF.Floor(c.XMin);
                    var y0 = (int)MathF.Floor(height - c.YMax);
                    RL.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x0), Math.Max(0, (int)MathF.Ceiling(height - c.YMin) - y0));
                }
                currentClip = batch.Clip;
            }
            // Materials that need no shader count as none, so plain batches do not cause shader
            // switches among themselves.
            var material = batch.Material is { NeedsShader: true } m ? m : null;
            if (!ReferenceEquals(material, currentMaterial))
            {
                Rlgl.DrawRenderBatchActive();
                if (currentMaterial != null)
                    RL.EndShaderMode();
                // When the shader is unusable the material is dropped, so EndShaderMode is not
                // called for a mode that never began.
                if (material != null && UseShader(material))
                    RL.BeginShaderMode(uiShader);
                else
                    material = null;
                currentMaterial = material;
            }
            // Resolved before Begin, because finding the texture may create or update it and flush
            // the queue.
            var (id, flipV) = Bind(batch.Texture);
            // PERF: chunks keep each begin/end inside raylib's vertex buffer, so it never splits a triangle.
            const int chunk = 3 * 1024;
            // The chunk is a multiple of three, so no triangle straddles two: 7500 indices go out
            // as 3072, 3072 and 1356.
            for (var start = 0; start < batch.IndexCount; start += chunk)
            {
                var count = Math.Min(chunk, batch.IndexCount - start);
                // raylib resets the texture of a draw whose mode changes, and a texture switch opens a draw
                // with a stale mode; starting from a flushed batch, mode first and texture second, avoids both.
                Rlgl.DrawRenderBatchActive();
                Rlgl.Begin(Triangles);
                Rlgl.SetTexture(id);
                for (var k = 0; k < count; k++)
                {
                    var v = verts[indices[batch.FirstIndex + start + k]];
                    // The packed colour holds red in its top byte and alpha in its lowest:
                    // 0x11223344 has red 0x11 and alpha 0x44.
                    var col = v.Color.ToRgba32();
                    Rlgl.Color4ub((byte)(col >> 24), (byte)(col >> 16), (byte)(col >> 8), (byte)col);
                    // Render textures store their bottom row first, so their v is mirrored. Every
                    // position's y is mirrored as well, from y-up to raylib's y-down: at height
                    // 600, 10 becomes 590.
                    Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
                }
                Rlgl.End();
            }
        }
        // The last triangles must be drawn while their shader and scissor are still on; ending
        // both then keeps them out of the next pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (currentMaterial != null)
            RL.EndShaderMode();
        if (currentClip != null)
            RL.EndScissorMode();
    }

    private bool UseShader(Material material)
    {
        if (!shaderReady)
        {
            // The native loader expects a C string, hence the closing zero byte. Null for the
            // vertex stage selects raylib's default one.
            var source = System.Text.Encoding.UTF8.GetBytes(UiFragment + "\0");
            fixed (byte* fs = source)
                uiShader = RL.LoadShaderFromMemory(null, (sbyte*)fs);
            shaderReady = true;
            if (!RL.IsShaderValid(uiShader))
                Log.Error("The UI shader did not compile; greyed and darkened graphics draw plain.");
            grayLoc = RL.GetShaderLocation(uiShader, "showGray");
            rateLoc = RL.GetShaderLocation(uiShader, "rate");
        }
        if (!RL.IsShaderValid(uiShader))
            return false;
        var gray = material.GetFloat(Material.ShowGray);
        // The shader multiplies the colour by the rate, so a material that sets none gets 1, which
        // changes nothing; 0 would draw black.
        var rate = material.Floats.ContainsKey(Material.Rate) ? material.GetFloat(Material.Rate) : 1f;
        RL.SetShaderValue(uiShader, grayLoc, &gray, ShaderUniformDataType.Float);
        RL.SetShaderValue(uiShader, rateLoc, &rate, ShaderUniformDataType.Float);
        return true;
    }

    private (uint Id, bool FlipV) Bind(object? texture)
    {
        switch (texture)
        {
            // Raylib's default texture is plain white, so a batch without a texture shows its
            // vertex colours alone.
            case null:
                return (Rlgl.GetTextureIdDefault(), false);
            case RenderTexture rt:
                return (Target(rt).Texture.Id, true);
            case Rendering.Texture2D t:
                return (Upload(t, t.Width, t.Height, t.Version, t.Pixels, t.FilterMode == FilterMode.Point), false);
            case GlyphAtlasPage page:
                return (UploadPage(page), false);
            default:
                return (Rlgl.GetTextureIdDefault(), false);
        }
    }

    private uint Upload(object key, int width, int height, int version, byte[] rgba, bool point)
    {
        if (!textures.TryGetValue(key, out var tex))
        {
            var image = RL.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
            tex = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(tex, point ? TextureFilter.Point : TextureFilter.Bilinear);
            textures[key] = tex;
            // Marks the new texture as still blank, so that the version check below goes on to
            // send its pixels.
            versions[key] = int.MinValue;
        }
        if (versions[key] != version)
        {
            // Queued triangles that use this texture must be drawn with its old pixels before they
            // are replaced.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = rgba)
                RL.UpdateTexture(tex, p);
            versions[key] = version;
        }
        return tex.Id;
    }

    private uint UploadPage(GlyphAtlasPage page)
    {
        // Checked here as well as in Upload, to spare an unchanged page the conversion to RGBA.
        if (textures.TryGetValue(page, out var tex) && versions[page] == page.Version)
            return tex.Id;
        // Coverage pages become white with alpha, so vertex colours tint them.
        var rgba = new byte[page.Size * page.Size * 4];
        var src = page.Pixels;
        for (var i = 0; i < src.Length; i++)
        {
            // Each coverage byte becomes four: a src[2] of 128 fills bytes 8 to 11 with 255, 255,
            // 255, 128.
            var o = i * 4;
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = src[i];
        }
        return Upload(page, page.Size, page.Size, page.Version, rgba, false);
    }
}
