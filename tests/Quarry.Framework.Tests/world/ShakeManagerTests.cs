/*
 * Checks the object shakes of ShakeManager and the camera shakes that KCameraShake starts on a
 * camera shaker. A directional shake puts a carrier named shakeNode between the object and its
 * parent and moves the carrier, so the object's local position stays the same; a random shake
 * moves the object itself from point to point through randomList. SetShake begins a shake, host
 * steps advance it, and the manager takes the carrier away at the end. The manager is reached
 * through a shared Instance, so the constructor sets its random source and its permission to shake
 * for each test.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.world;

/// <summary>Shakes stepped by frames of 1/8 s, so the time left runs 0.875, 0.75, … exactly.</summary>
public sealed class ShakeManagerTests : IDisposable
{
    /// <summary>
    /// The host is declared first because field initialisers run in this order, and the fields
    /// below already use the engine.
    /// </summary>
    private readonly TestHost host = new(delta: 0.125);
    private readonly ShakeManager manager = ShakeManager.Instance;
    private readonly SceneObject rig = new("rig");
    private readonly SceneObject target = new("target");

    public ShakeManagerTests()
    {
        // Siblings on both sides put the target at index 1, so a shake that puts it back first or
        // last is noticed. Its position off the origin likewise exposes a lost offset.
        new SceneObject("before").Transform.SetParent(rig.Transform);
        target.Transform.SetParent(rig.Transform);
        new SceneObject("after").Transform.SetParent(rig.Transform);
        target.Transform.LocalPosition = new Vector3(5, 6, 7);
        manager.random = new SeededRandomSource(11);
        manager.CanShake = true;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Fails when no carrier exists, so it can be used just while a directional shake is running.
    /// </summary>
    private Vector3 CarrierOffset() => SceneObject.Find("shakeNode")!.Transform.LocalPosition;

    [Fact]
    public void Nothing_shakes_until_shaking_is_allowed_and_clear_forbids_it_again()
    {
        manager.CanShake = false;
        // The arguments as the tests use them are the object, a tilt angle in degrees, the
        // amplitude, the number of swings or points, the duration in seconds, the direction, the
        // wave shape, and whether the shake is random.
        manager.SetShake(target.Transform, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, false);
        Assert.False(manager.isShaking);
        Assert.Null(SceneObject.Find("shakeNode"));

        manager.CanShake = true;
        manager.SetShake(target.Transform, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, true);
        host.Step();
        var moved = target.Transform.LocalPosition;
        // Clearing drops the object where it stands, without moving it back, and also withdraws
        // CanShake, so the next SetShake does nothing until it is allowed again.
        manager.clear();
        host.Step();
        Assert.False(manager.isShaking);
        Assert.Null(manager.shakeTS);
        Assert.Equal(moved, target.Transform.LocalPosition);
        manager.SetShake(target.Transform, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, true);
        Assert.False(manager.isShaking);
    }

    /// <summary>
    /// The argument is the share of time left, running from 1 to 0. For amplitude 2 and four half
    /// swings, c = 0.875 gives 2 * cos(4π) = 2 for fix. timeSlow squares c inside the cosine, and
    /// amplitudeSlow multiplies the result by c, giving 1.75 at that point.
    /// </summary>
    public static TheoryData<ShakeManager.ShakeType, Func<double, double>> Curves => new()
    {
        { ShakeManager.ShakeType.fix, c => 2 * Math.Cos(Math.PI * 4 * c + Math.PI / 2) },
        { ShakeManager.ShakeType.timeSlow, c => 2 * Math.Cos(Math.PI * 4 * c * c + Math.PI / 2) },
        { ShakeManager.ShakeType.amplitudeSlow, c => 2 * c * Math.Cos(Math.PI * 4 * c + Math.PI / 2) },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Directional_shakes_follow_their_curve_on_a_carrier(ShakeManager.ShakeType type, Func<double, double> offset)
    {
        // The direction has length 3 while the expected curves have amplitude 2, so SetShake must
        // bring it to unit length first.
        manager.SetShake(target.Transform, 0, 2, 4, 1, new Vector3(0, 3, 0), type, false);
        Assert.Equal("shakeNode", target.Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(5, 6, 7), target.Transform.LocalPosition);
        // Stops at the seventh frame, since the eighth ends the shake and takes the carrier away.
        for (var frame = 1; frame < 8; frame++)
        {
            host.Step();
            var c = 1 - frame * 0.125;
            var got = CarrierOffset();
            Assert.Equal(0, got.X, 1e-5);
            Assert.Equal(offset(c), got.Y, 1e-5);
            Assert.Equal(new Vector3(5, 6, 7), target.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(0.75)]
    [InlineData(0.5)]
    [InlineData(0.25)]
    public void A_fix_shake_of_four_half_swings_passes_rest_every_quarter(double c)
    {
        // Four half swings cross rest at each quarter of the time: at c = 0.75 the cosine is taken
        // of 3.5π, which is 0. One frame later, at 0.625, it is taken of 3π and the offset is a
        // full 3 to the other side.
        manager.SetShake(target.Transform, 0, 3, 4, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, false);
        host.Step((int)Math.Round((1 - c) / 0.125));
        Assert.Equal(0, CarrierOffset().X, 1e-5);
        host.Step();
        Assert.True(Math.Abs(CarrierOffset().X) > 1);
    }

    [Fact]
    public void After_a_directional_shake_the_object_is_back_in_its_place_and_the_carrier_is_gone()
    {
        // Half a second is four frames: after two the shake still runs, after four it is over.
        manager.SetShake(target.Transform, 30, 2, 3, 0.5f, Vector3.UnitX, ShakeManager.ShakeType.timeSlow, false);
        host.Step(2);
        Assert.True(manager.isShaking);
        host.Step(2);
        Assert.False(manager.isShaking);
        Assert.Same(rig.Transform, target.Transform.Parent);
        Assert.Equal(1, target.Transform.GetSiblingIndex());
        Assert.Equal(new Vector3(5, 6, 7), target.Transform.LocalPosition);
        Assert.Null(SceneObject.Find("shakeNode"));
        Assert.Equal(0, manager.currentTime);
    }

    [Fact]
    public void A_second_directional_shake_reuses_the_carrier_and_one_of_another_object_ends_the_first()
    {
        manager.SetShake(target.Transform, 0, 2, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, false);
        host.Step();
        var carrier = manager.shakeNode;
        // The same object keeps its carrier, but the carrier goes back to zero and the time starts
        // again in full. Without the reset the new shake would begin from the old one's offset.
        manager.SetShake(target.Transform, 0, 1, 2, 1, Vector3.UnitY, ShakeManager.ShakeType.fix, false);
        Assert.Same(carrier, manager.shakeNode);
        Assert.Equal(Vector3.Zero, carrier!.Transform.LocalPosition);
        Assert.Equal(1f, manager.currentTime);

        var other = new SceneObject("other");
        // No frame passes between this call and the checks, so SetShake itself has to end the
        // first shake, put its object back and destroy the carrier.
        manager.SetShake(other.Transform, 0, 1, 2, 1, Vector3.UnitY, ShakeManager.ShakeType.fix, true);
        Assert.False(carrier.IsAlive);
        Assert.Same(rig.Transform, target.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 7), target.Transform.LocalPosition);
        Assert.True(manager.isRandom);
    }

    [Fact]
    public void A_random_shake_of_three_points_shrinks_on_alternating_sides_back_to_its_start()
    {
        target.Transform.LocalPosition = Vector3.Zero;
        manager.SetShake(target.Transform, 0, 3, 3, 1, new Vector3(2, 0, 0), ShakeManager.ShakeType.none, true);
        // Three points lie between two copies of the start. The amplitude of 3 shrinks in thirds
        // and changes sides: 3, -2, 1. The direction's length of 2 plays no part.
        Assert.Equal([Vector3.Zero, new(3, 0, 0), new(-2, 0, 0), new(1, 0, 0), Vector3.Zero], manager.randomList);

        // One segment every T / 4: the frames land on the points and half-way between them.
        float[] xs = [1.5f, 3, 0.5f, -2, -0.5f, 1, 0.5f, 0];
        foreach (var x in xs)
        {
            host.Step();
            Assert.Equal(x, target.Transform.LocalPosition.X, 1e-5);
        }
        Assert.False(manager.isShaking);
    }

    [Theory]
    [InlineData(3u)]
    [InlineData(99u)]
    public void Tilted_random_points_keep_their_magnitudes_and_sides_and_come_back_to_a_start_off_the_origin(uint seed)
    {
        manager.random = new SeededRandomSource(seed);
        var start = target.Transform.LocalPosition;
        manager.SetShake(target.Transform, 45, 3, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.none, true);
        var points = manager.randomList;
        Assert.Equal(5, points.Count);
        Assert.Equal(start, points[0]);
        Assert.Equal(start, points[4]);
        float[] magnitudes = [3, 2, 1];
        for (var i = 0; i < 3; i++)
        {
            // Points are stored as positions, not offsets, so the start has to be taken off before
            // length and side are compared.
            var d = points[i + 1] - start;
            Assert.Equal(magnitudes[i], d.Length(), 1e-4);
            Assert.Equal(i % 2 == 0, d.X > 0);
            // Taking the absolute X folds the left side onto the right, so the tilt is measured
            // from the axis on both sides and must stay within 45 degrees.
            Assert.True(Math.Abs(Math.Atan2(d.Y, Math.Abs(d.X))) <= Math.PI / 4 + 1e-6);
        }

        // A new source with the same seed must give the same points. No frame has passed since the
        // first call, so the object is still at its start and the positions can be compared
        // directly.
        var again = new SeededRandomSource(seed);
        manager.random = again;
        manager.SetShake(target.Transform, 45, 3, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.none, true);
        Assert.Equal(points, manager.randomList);
        host.Step(8);
        Assert.Equal(start, target.Transform.LocalPosition);
    }

    [Fact]
    public void An_unknown_wave_shape_logs_and_does_not_move()
    {
        using var logs = new LogCapture();
        // Random shakes ignore the shape and pass none freely; a directional one has no curve for
        // it, so its carrier is created but stays at rest.
        manager.SetShake(target.Transform, 0, 2, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.none, false);
        host.Step();
        Assert.Equal(Vector3.Zero, CarrierOffset());
        Assert.True(logs.Contains("没有这个类型的晃动", LogLevel.Error));
    }

    [Fact]
    public void A_shaken_object_destroyed_mid_shake_ends_it_and_its_carrier()
    {
        manager.SetShake(target.Transform, 0, 2, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, false);
        host.Step();
        var carrier = manager.shakeNode!;
        // The carrier is the target's parent, so it survives this call, and the manager has to
        // remove it when it finds its object gone.
        EngineObject.DestroyImmediate(target);
        host.Step();
        Assert.False(manager.isShaking);
        Assert.False(carrier.IsAlive);
    }

    [Fact]
    public void A_camera_shake_starts_in_its_first_frame_and_fades_out_after_its_time_to_rest()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        // The resting pose is noted before the shaker runs, to prove at the end that no offset is
        // left behind.
        var rest = cameraObject.Transform.LocalRotation;
        var desktop = cameraObject.AddComponent<DesktopCameraShaker>();
        desktop.random = new SeededRandomSource(5);
        var shake = cameraObject.AddComponent<KCameraShake>();
        shake.magn = 4;
        shake.rough = 3;
        shake.time = 0.5f;
        shake.fadeOut = 0.5f;

        host.Step();
        // The component starts its shake in this first frame, so the instance can already be
        // picked up here and followed to its end.
        var running = Assert.Single(desktop.Shakes);
        Assert.Equal((4f, 3f, new Vector3(0.15f), Vector3.One), (running.Magnitude, running.Roughness, running.PositionInfluence, running.RotationInfluence));
        var moved = 0;
        // Four frames use up the 0.5 s. Requiring three moved ones leaves room for a single frame
        // in which the offset happens to be zero.
        for (var i = 0; i < 4; i++)
        {
            if (cameraObject.Transform.LocalPosition != new Vector3(0, 0, -10))
                moved++;
            host.Step();
        }
        Assert.True(moved >= 3);
        // Fading has begun: the instance is marked for removal but is still active, as its 0.5 s
        // fade lasts another four frames.
        Assert.True(running.DeleteOnInactive);
        Assert.True(running.IsActive);

        // Five frames outlast the fade, after which the shaker drops the instance and the camera
        // is exactly at rest again.
        host.Step(5);
        Assert.Empty(desktop.Shakes);
        Assert.Equal(new Vector3(0, 0, -10), cameraObject.Transform.LocalPosition);
        Assert.Equal(rest, cameraObject.Transform.LocalRotation);
    }

    [Fact]
    public void A_camera_shake_hands_its_values_to_the_shaker_it_is_given()
    {
        var shaker = new RecordingShaker();
        var shake = new SceneObject("hit").AddComponent<KCameraShake>();
        shake.shaker = shaker;
        shake.time = 0.25f;
        host.Step();
        // Just the shaker and the time were set, so the other numbers are the component's
        // defaults, as is the fade time of 2 in the second call.
        Assert.Equal(["start 1 1 0.1 <0.15, 0.15, 0.15> <1, 1, 1>"], shaker.Calls);
        host.Step(3);
        Assert.Equal(["start 1 1 0.1 <0.15, 0.15, 0.15> <1, 1, 1>", "fade out 2 delete True"], shaker.Calls);
    }

    private sealed class RecordingShaker : ICameraShaker
    {
        public List<string> Calls { get; } = [];

        public CameraShakeInstance StartShake(float magnitude, float roughness, float fadeInTime, Vector3 posInfluence, Vector3 rotInfluence)
        {
            // Invariant formatting also governs the vector's separators, so the recorded text is
            // the same under any culture.
            Calls.Add(FormattableString.Invariant($"start {magnitude} {roughness} {fadeInTime} {posInfluence} {rotInfluence}"));
            // A real instance is needed, since the component keeps it, marks it for deletion and
            // hands it back to FadeOut.
            return new CameraShakeInstance(magnitude, roughness, fadeInTime, posInfluence, rotInfluence, new SeededRandomSource(1));
        }

        /// <summary>
        /// The flag is read at the moment of the call, so the record shows that it was set before
        /// the fade was asked for.
        /// </summary>
        public void FadeOut(CameraShakeInstance shake, float fadeOutTime) =>
            Calls.Add(FormattableString.Invariant($"fade out {fadeOutTime} delete {shake.DeleteOnInactive}"));
    }
}
