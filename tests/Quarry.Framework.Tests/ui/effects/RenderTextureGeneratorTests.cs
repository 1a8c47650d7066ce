/*
 * Checks RenderTextureGenerator, which draws one object with its own or a shared camera. The
 * constructor sets up a source camera and a subject with known positions, layer and material.
 * DuringShot hooks FrameRenderer.Preparing, which runs inside GetTargetRenderTexture, so a test
 * can record the temporary state there and compare it with what is left afterwards. The shared
 * camera is static, so the statics are reset before and after each test.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.effects;

/// <summary>Shots of one object into a render texture on the headless host: what the camera sees during the shot, and that everything is put back.</summary>
public sealed class RenderTextureGeneratorTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly Camera source;
    private readonly SceneObject subject;
    private readonly MeshRenderer renderer;
    private readonly Material own = new("Unlit") { MainTexture = Texture2D.White };
    /// <summary>
    /// Kept so that Dispose can unhook the same delegate; the event is static and would go on
    /// calling it in later tests.
    /// </summary>
    private Action? preparing;

    public RenderTextureGeneratorTests()
    {
        RenderTextureGenerator.ResetStatics();
        source = new SceneObject("source").AddComponent<Camera>();
        source.Transform.Position = new Vector3(1, 2, -10);
        subject = new SceneObject("subject") { Layer = 9 };
        subject.Transform.Position = new Vector3(4, 0, 0);
        // The square grows from its lower left corner, so its centre is at (1.85, 1.1) from the
        // subject's position. The fractions also make the size test show truncation.
        subject.AddComponent<MeshFilter>().Mesh = MeshGenerator.CreateSquareMesh(3.7f, 2.2f, 1, 1);
        renderer = subject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = own;
    }

    public void Dispose()
    {
        if (preparing is not null)
            FrameRenderer.Preparing -= preparing;
        RenderTextureGenerator.ResetStatics();
        host.Dispose();
    }

    /// <summary>
    /// Remembers one action only, so call it once in a test; a second call would leave the first
    /// hooked.
    /// </summary>
    private void DuringShot(Action action)
    {
        preparing = action;
        FrameRenderer.Preparing += preparing;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_camera_object_and_material_are_put_back_after_a_shot_that_succeeds_or_fails(bool ownCamera, bool fails)
    {
        Camera? target = null;
        if (ownCamera)
        {
            target = new SceneObject("target").AddComponent<Camera>();
            // Position, mask and field of view all differ from what the shot uses or a default
            // would likely give, so a missed restore shows up below.
            target.Transform.Position = new Vector3(-3, -3, -3);
            target.CullingMask = LayerMask.Everything;
            target.FieldOfView = 45;
        }
        var generator = new RenderTextureGenerator(64, 32) { TargetCamera = target };
        var shot = new Material("Shot");
        (int Mask, Vector3 Camera, Vector3 Subject, Material? Material, Texture? Texture)? seen = null;
        // The values are copied out here because they are put back before the call returns. The
        // throw comes after the copy, so the failing cases can check the same state.
        DuringShot(() =>
        {
            var camera = target ?? RenderTextureGenerator.RenderTextureCamera!;
            seen = (camera.CullingMask, camera.Transform.Position, subject.Transform.Position, renderer.SharedMaterial, camera.TargetTexture);
            if (fails)
                throw new InvalidOperationException("the draw failed");
        });

        if (fails)
            Assert.Throws<InvalidOperationException>(() => generator.GetTargetRenderTexture(source, subject, shot));
        else
        {
            var rt = generator.GetTargetRenderTexture(source, subject, shot);
            Assert.Same(generator.Rt, rt);
        }

        // During the shot: only the subject's layer, both moved far along x, the shot material with the subject's texture.
        Assert.NotNull(seen);
        // Layer 9 alone gives the mask 1 << 9 = 512.
        Assert.Equal(1 << 9, seen.Value.Mask);
        // The camera is centred on the moved mesh: x = 99999 + 4 + 1.85 and y = 0 + 1.1, while z
        // stays at the source camera's -10.
        Assert.Equal(new Vector3(99999 + 4 + 1.85f, 1.1f, -10), seen.Value.Camera);
        Assert.Equal(new Vector3(99999 + 4, 0, 0), seen.Value.Subject);
        Assert.Same(shot, seen.Value.Material);
        Assert.Same(Texture2D.White, shot.MainTexture);
        Assert.Equal((64, 32), (generator.Rt!.Width, generator.Rt.Height));
        Assert.Same(generator.Rt, seen.Value.Texture);

        // Afterwards, on either path: all as it was.
        Assert.Equal(new Vector3(4, 0, 0), subject.Transform.Position);
        Assert.Same(own, renderer.SharedMaterial);
        var camera = target ?? RenderTextureGenerator.RenderTextureCamera!;
        // A camera still bound to the texture would go on drawing into it instead of the screen.
        Assert.Null(camera.TargetTexture);
        if (target is not null)
        {
            Assert.Equal(new Vector3(-3, -3, -3), target.Transform.Position);
            Assert.Equal(LayerMask.Everything, target.CullingMask);
            Assert.Equal(45, target.FieldOfView);
            // With a camera supplied, the shared one is not even created.
            Assert.Null(RenderTextureGenerator.RenderTextureCamera);
        }
        else
        {
            // The shared camera stays in the scene between shots, so it must be off to keep out of
            // ordinary frames. Its clear colour has zero alpha, which leaves the area around the
            // subject transparent.
            Assert.False(camera.Enabled);
            Assert.Equal(new Color(0, 0, 0, 0), camera.BackgroundColor);
            Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        }
    }

    /// <summary>
    /// With no size the 3.7 × 2.2 bounds become 3 × 2. With a width but no height, the width serves
    /// for both, giving 40 × 40.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 2)]
    [InlineData(40, 0, 40, 40)]
    [InlineData(40, 10, 40, 10)]
    public void The_texture_is_the_given_size_or_else_the_subjects_truncated_bounds(int width, int height, int textureWidth, int textureHeight)
    {
        var generator = new RenderTextureGenerator(width, height);
        var rt = generator.GetTargetRenderTexture(source, subject, null);
        Assert.Equal((textureWidth, textureHeight), (rt.Width, rt.Height));
        // A null shot material means the subject is drawn with its own.
        Assert.Same(own, renderer.SharedMaterial);
    }

    [Fact]
    public void The_shared_camera_is_made_once_and_again_after_it_was_destroyed()
    {
        var generator = new RenderTextureGenerator(8, 8);
        generator.GetTargetRenderTexture(source, subject, null);
        var first = RenderTextureGenerator.RenderTextureCamera;
        generator.GetTargetRenderTexture(source, subject, null);
        Assert.Same(first, RenderTextureGenerator.RenderTextureCamera);
        // The static property can still refer to the destroyed camera, so the generator has to
        // notice that it is no longer alive and make another.
        EngineObject.DestroyImmediate(first!.SceneObject);
        generator.GetTargetRenderTexture(source, subject, null);
        Assert.NotSame(first, RenderTextureGenerator.RenderTextureCamera);
        Assert.True(RenderTextureGenerator.RenderTextureCamera!.IsAlive);
    }

    [Fact]
    public void Without_a_window_there_are_no_pixels_to_read()
    {
        // Starts from a ready texture instead of a size, so there is a texture to ask about even
        // before the first shot.
        var generator = new RenderTextureGenerator(new RenderTexture(16, 16));
        Assert.Null(generator.GetTexture2D());
        generator.GetTargetRenderTexture(source, subject, null);
        Assert.Null(generator.GetTexture2D());
        // Single also requires that the two reads together log exactly one warning.
        Assert.Contains("has no pixels to read", host.Logs.Texts(Quarry.Engine.Logging.LogLevel.Warning).Single());
    }
}
