using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.effects;

public sealed class CameraUtilTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    // A 4 x 2 mesh centred at (3, 1, 0), the camera 10 in front: half height 1 over distance 10.
    [InlineData(4, 2, 0, 2, 11.421186f)]
    // Square and 5 in front of the camera: the angle that fits a half height of 1.5.
    [InlineData(3, 3, -5, 1, 33.398488f)]
    public void The_camera_faces_the_mesh_and_fits_its_height(float width, float height, float depth, float aspect, float fieldOfView)
    {
        var obj = new SceneObject("subject");
        obj.Transform.Position = new Vector3(3 - width / 2, 1 - height / 2, depth);
        obj.AddComponent<MeshFilter>().Mesh = MeshGenerator.CreateSquareMesh(width, height, 1, 1);
        obj.AddComponent<MeshRenderer>();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-7, 4, -10);
        camera.Transform.Rotation = Rotations.FromEuler(new Vector3(0, 30, 0));

        CameraUtil.AdjustCamera(camera, obj);

        Assert.Equal(aspect, camera.Aspect, 4);
        Assert.Equal(new Vector3(3, 1, -10), camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
        Assert.Equal(fieldOfView, camera.FieldOfView, 3);
    }
}
