/*
 * Checks the lifetime rules of the singleton bases: which component Instance finds, when an object
 * is made for it, what outlives a scene load and what becomes of a duplicate. The nested types
 * close those bases over themselves, and Registered also counts its callbacks. Instance is reached
 * through the type, so that state is static, while xUnit builds this class anew for each test and
 * so gives each its own TestHost. The tests build scene objects, read Instance and compare it with
 * what they built.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.startup;

public sealed class SingletonTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void MonoSingleton_returns_the_first_live_active_enabled_component_and_keeps_it()
    {
        var first = new SceneObject("first").AddComponent<Solo>();
        var second = new SceneObject("second").AddComponent<Solo>();
        Assert.Same(first, Solo.Instance);
        Assert.Same(first, Solo.Instance);
        // The second component is merely passed over: it stays alive and nothing is logged, unlike
        // the duplicate of a SingletonComponent further down.
        Assert.True(second.IsAlive);
        Assert.DoesNotContain(host.Logs.Messages, m => m.Level == LogLevel.Warning);

        // DestroyImmediate acts before the next line, so no frame is needed for Instance to move
        // on to the second component, and then to null.
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, Solo.Instance);
        EngineObject.DestroyImmediate(second);
        Assert.Null(Solo.Instance);
    }

    [Fact]
    public void MonoSingleton_never_finds_disabled_or_inactive_components()
    {
        var disabled = new SceneObject("d").AddComponent<Solo>();
        disabled.Enabled = false;
        var inactive = new SceneObject("i");
        // Deactivated before the component is added, so the component is on an inactive object
        // from the start.
        inactive.SetActive(false);
        inactive.AddComponent<Solo>();
        Assert.Null(Solo.Instance);
    }

    [Fact]
    public void MonoNewSingleton_creates_an_object_named_after_the_type_that_survives_scene_loads()
    {
        // An inactive Made already exists, so Instance has to pass it over; the check for an
        // active object named after the type tells the two apart.
        var inactive = new SceneObject("i");
        inactive.SetActive(false);
        inactive.AddComponent<Made>();

        var made = Made.Instance;
        Assert.Equal("Made", made.SceneObject.Name);
        Assert.True(made.SceneObject.ActiveInHierarchy);
        Assert.Same(made, Made.Instance);
        Assert.True(SceneManager.IsKeptAcrossLoads(made.SceneObject));

        // The scene's builder adds nothing, so getting the same instance after the load shows that
        // the object itself was kept.
        SceneManager.RegisterScene("Other", _ => { });
        SceneManager.LoadScene("Other");
        Assert.Same(made, Made.Instance);
    }

    [Fact]
    public void MonoSingleton_Init_keeps_the_object_across_scene_loads()
    {
        var solo = new SceneObject("solo").AddComponent<Solo>();
        solo.Init();
        SceneManager.RegisterScene("Other", _ => { });
        SceneManager.LoadScene("Other");
        Assert.True(solo.IsAlive);
    }

    [Fact]
    public void SingletonComponent_first_wins_and_a_duplicate_destroys_itself_with_the_warning()
    {
        var first = new SceneObject("Loader A").AddComponent<Registered>();
        var dupObject = new SceneObject("Loader B");
        var dup = dupObject.AddComponent<Registered>();
        Assert.Same(first, Registered.Instance);
        // The duplicate is checked after a frame has run. Its component goes, but the object that
        // carried it stays.
        host.Step();
        Assert.False(dup.IsAlive);
        Assert.True(dupObject.IsAlive);
        var warning = Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Warning);
        Assert.Equal("Destroy Registered on Loader B since there is one on Loader A.", warning.Text);
        Assert.Equal("Loader B", warning.Context);
        Assert.Equal(1, first.Awakes);

        // Destroying the whole object runs SingletonOnDestroy once and empties Instance, which
        // lets the next component register instead of being treated as a duplicate.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(1, first.Destroys);
        Assert.Null(Registered.Instance);
        var next = new SceneObject("Loader C").AddComponent<Registered>();
        Assert.Same(next, Registered.Instance);
    }

    [Fact]
    public void Plain_singleton_is_one_instance_per_closed_type()
    {
        Assert.Same(Counter.Instance, Counter.Instance);
        Assert.NotNull(Other.Instance);
    }

    public sealed class Solo : MonoSingleton<Solo>
    {
    }

    public sealed class Made : MonoNewSingleton<Made>
    {
    }

    public sealed class Registered : SingletonComponent<Registered>
    {
        [NonSerialized]
        public int Awakes;

        [NonSerialized]
        public int Destroys;

        protected override void SingletonAwake() => Awakes++;

        protected override void SingletonOnDestroy() => Destroys++;
    }

    public sealed class Counter : Singleton<Counter>
    {
    }

    public sealed class Other : Singleton<Other>
    {
    }
}
