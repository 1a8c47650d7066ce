/*
 * Covers the scene manager: single, additive and asynchronous loading, unloading, and scenes built
 * from JSON documents. The constructor registers two scenes in code and records manager events as
 * text, while Probe components write their lifecycle calls to a static journal; tests compare both
 * with the objects still alive. Document tests write a file into the host's packaged Scenes folder
 * and load it by name. Asynchronous work advances only when a test steps the host.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<string> events = [];

    public SceneTests()
    {
        // The journal is static and outlives a test, so entries from an earlier one could satisfy
        // a check here.
        Probe.Journal.Clear();
        // The host field is initialised before this body runs, so the scenes are registered with a
        // host already in place.
        SceneManager.RegisterScene("One", _ => new SceneObject("one-root").AddComponent<Probe>().Label = "one");
        SceneManager.RegisterScene("Two", _ => new SceneObject("two-root"));
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        SceneManager.ActiveSceneChanged += (a, b) => events.Add($"active {a?.Name} -> {b.Name}");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        SceneManager.LoadScene("One");
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = SceneObject.Find("one-root")!;

        SceneManager.LoadScene("Two");

        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Contains("unloaded One", events);
        Assert.Contains("one.OnDestroy", Probe.Journal);
        // The loaded event must come last, after the old scene's unload and the change of active
        // scene, so its handlers see the final state.
        Assert.Equal("loaded Two Single", events[^1]);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_destroys_only_its_objects()
    {
        SceneManager.LoadScene("One");
        SceneManager.LoadScene("Two", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        var two = SceneObject.Find("two-root")!;
        Assert.Equal("Two", two.Scene.Name);

        var op = SceneManager.UnloadSceneAsync("Two");
        // Unloading is only requested here. The scene and its objects stay usable until the next
        // step carries it out.
        Assert.False(op.IsDone);
        Assert.True(two.IsAlive);
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(two.IsAlive);
        Assert.NotNull(SceneObject.Find("one-root"));
    }

    [Fact]
    public void Async_load_completes_on_the_next_frame_and_can_be_awaited_by_a_coroutine()
    {
        SceneManager.LoadScene("One");
        var runner = new SceneObject("runner");
        EngineObject.DontDestroyOnLoad(runner);
        var waiter = runner.AddComponent<Waiter>();
        // The coroutine runs up to its yield at once and so requests the load, but the scene's
        // objects appear only in the next step.
        waiter.StartCoroutine(waiter.LoadTwo());
        Assert.Null(SceneObject.Find("two-root"));
        host.Step();
        Assert.NotNull(SceneObject.Find("two-root"));
        // The second step gives the coroutine a chance to resume after the load has completed.
        host.Step();
        Assert.True(waiter.Done);
    }

    [Fact]
    public void Scene_documents_build_objects_with_fields_and_references()
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "Scenes");
        Directory.CreateDirectory(dir);
        // The holder refers to id "t" before that object is declared, so references have to be
        // resolved after all objects exist. The same id yields the object for Other and its
        // component for Probe, according to the type of the field. A nested type is written with a
        // plus sign, as reflection names it.
        File.WriteAllText(Path.Combine(dir, "Doc.scene.json"), """
            {
              "objects": [
                { "name": "holder", "id": "h", "components": [
                    { "type": "Quarry.Engine.Tests.Scenes.SceneTests+Linker", "fields": { "Count": 3, "Other": { "$ref": "t" }, "Probe": { "$ref": "t" } } } ] },
                { "name": "target", "id": "t", "active": false, "transform": { "LocalPosition": [1, 2, 3] },
                  "components": [ { "type": "Probe", "fields": { "Label": "t" } } ] }
              ]
            }
            """);
        SceneManager.LoadScene("Doc");
        var holder = SceneObject.Find("holder")!;
        var linker = holder.GetComponent<Linker>()!;
        Assert.Equal(3, linker.Count);
        Assert.Equal("target", linker.Other!.Name);
        Assert.False(linker.Other.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), linker.Other.Transform.LocalPosition);
        Assert.Equal("t", linker.Probe!.Label);
        // Awake ran after every object and field existed.
        Assert.Equal(3, linker.CountSeenInAwake);
    }

    /// <summary>
    /// The cases fail at successive stages: invalid JSON, valid JSON with the wrong top level, and
    /// an object whose list has the wrong type. Each message must give both the file path and the
    /// cause.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "does not parse")]
    [InlineData("[1, 2]", "top level must be an object")]
    [InlineData("{\"objects\": 5}", "\"objects\" must be an array")]
    public void A_scene_document_that_does_not_parse_names_the_file(string text, string cause)
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "Scenes");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "Bad.scene.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<SceneLoadException>(() => SceneManager.LoadScene("Bad"));
        Assert.Contains(path, e.Message);
        Assert.Contains(cause, e.Message);
    }

    /// <summary>
    /// Faults inside a readable document are logged, not thrown. The component after the unknown
    /// one is still added, keeps its Count of 2, and has null where the reference could not be
    /// resolved.
    /// </summary>
    [Fact]
    public void Unknown_types_and_missing_references_are_errors_and_the_rest_still_builds()
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "Scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Partial.scene.json"), """
            { "objects": [ { "name": "x", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Quarry.Engine.Tests.Scenes.SceneTests+Linker", "fields": { "Count": 2, "Other": { "$ref": "ghost" } } } ] } ] }
            """);
        SceneManager.LoadScene("Partial");
        var linker = SceneObject.Find("x")!.GetComponent<Linker>()!;
        Assert.Equal(2, linker.Count);
        Assert.Null(linker.Other);
        Assert.True(host.Logs.Contains("unknown component type 'NoSuchComponent'", LogLevel.Error));
        Assert.True(host.Logs.Contains("references missing object 'ghost'", LogLevel.Error));
    }

    /// <summary>
    /// The name is neither registered in code nor present as a document, so loading throws at once.
    /// </summary>
    [Fact]
    public void Loading_a_missing_scene_is_a_clear_error()
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Scene 'Nowhere' couldn't be loaded", e.Message);
    }

    /// <summary>
    /// Target for document fields: a number, an object reference and a component reference, each
    /// matched by field name.
    /// </summary>
    public sealed class Linker : Behaviour
    {
        public int Count;
        public SceneObject? Other;
        public Probe? Probe;

        [NonSerialized]
        public int CountSeenInAwake;

        /// <summary>
        /// Keeps the value Count had when Awake ran. Had Awake run before the fields were filled,
        /// this would be 0 and not the document's 3.
        /// </summary>
        protected override void Awake() => CountSeenInAwake = Count;
    }

    public sealed class Waiter : Behaviour
    {
        public bool Done;

        public System.Collections.IEnumerator LoadTwo()
        {
            // Yielding the load operation suspends the coroutine until the load is done, so Done
            // cannot become true earlier.
            yield return SceneManager.LoadSceneAsync("Two", LoadSceneMode.Additive);
            Done = true;
        }
    }
}
