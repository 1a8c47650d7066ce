/*
 * Tests the object pools: PoolManager, which hands out copies of a template or of a prefab loaded
 * by path, and the plain ObjectPool and ListPool. PoolManager keeps static state: idMap leads from
 * an instance id to its pool, activeList tracks copies handed out, and objResPool holds pools by
 * path. A spawn takes an idle copy or makes one, and Free finds the pool through idMap. That state
 * outlives a test, so ReleaseAll runs in both the constructor and Dispose. Spawns by path also
 * need bundles and a manifest, which the nested Bundles class sets up.
 */
using System.Numerics;
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

public sealed class PoolManagerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly PoolManager manager;

    public PoolManagerTests()
    {
        PoolManager.ReleaseAll();
        // An earlier test's unpacking may have left the process on resources only.
        AssetLoader.UseResourceOnly = false;
        manager = new SceneObject("GameMain").AddComponent<PoolManager>();
        // The manager has to survive the scene load that one of the tests performs.
        EngineObject.DontDestroyOnLoad(manager);
    }

    public void Dispose()
    {
        PoolManager.ReleaseAll();
        host.Dispose();
    }

    [Fact]
    public void Spawn_free_spawn_gives_the_same_copy_under_the_root_and_makes_one()
    {
        var template = new SceneObject("Hit");
        template.Transform.Position = new Vector3(1, 2, 3);

        var first = PoolManager.SpawnTemplate(template)!;
        // The name is the template's with a running number, which later tests use to tell a new
        // copy from a reused one.
        Assert.Equal("Hit_1", first.Name);
        Assert.Same(PoolManager.objRoot, first.Transform.Parent!.SceneObject);
        Assert.Equal(PoolManager.RootName, PoolManager.objRoot!.Name);
        Assert.True(SceneManager.IsKeptAcrossLoads(first));
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
        PoolManager.Free(first);
        Assert.False(first.ActiveSelf);

        // With identity: true the reused copy is put at the origin and not at the template's (1,
        // 2, 3), where the first spawn placed it.
        var second = PoolManager.SpawnTemplate(template, identity: true)!;
        Assert.Same(first, second);
        Assert.True(second.ActiveSelf);
        Assert.Equal(Vector3.Zero, second.Transform.Position);
        // requestCount stays at 1 over two spawns, so it counts copies made, not copies handed
        // out. The template's own id is a key in idMap too, beside those of its copies.
        Assert.Equal(1, PoolManager.idMap[template.InstanceId].requestCount);
        Assert.Single(PoolManager.activeList);
    }

    [Fact]
    public void Freed_copies_come_back_last_in_first_out_and_a_double_free_is_held_once()
    {
        var template = new SceneObject("Hit");
        var a = PoolManager.SpawnTemplate(template)!;
        var b = PoolManager.SpawnTemplate(template)!;
        PoolManager.Free(a);
        PoolManager.Free(b);
        PoolManager.Free(b);
        // Three frees leave two idle copies, as the second free of b adds nothing. Were b held
        // twice, two callers could receive the same object.
        Assert.Equal(2, PoolManager.idMap[template.InstanceId].Idle.Count);

        // b was freed last and comes out first, then a. The pool is then empty, so the third spawn
        // makes a new copy, number 3.
        Assert.Same(b, PoolManager.SpawnTemplate(template));
        Assert.Same(a, PoolManager.SpawnTemplate(template));
        Assert.Equal("Hit_3", PoolManager.SpawnTemplate(template)!.Name);
    }

    [Fact]
    public void Freeing_an_object_no_pool_handed_out_destroys_it()
    {
        var stranger = new SceneObject("stranger");
        // idMap has no entry for this object, so there is no pool to return it to. The step lets
        // the destruction take effect before the check.
        PoolManager.Free(stranger);
        host.Step();
        Assert.False(stranger.IsAlive);
    }

    [Fact]
    public void A_destroyed_root_is_made_again_and_dead_idle_copies_are_skipped()
    {
        var template = new SceneObject("Hit");
        var copy = PoolManager.SpawnTemplate(template)!;
        PoolManager.Free(copy);
        var oldRoot = PoolManager.objRoot!;

        // The idle copy is a child of the root and dies with it, without having been taken out of
        // its pool. The next spawn must skip it, or it would hand out a dead object.
        EngineObject.DestroyImmediate(oldRoot);
        Assert.Null(PoolManager.objRoot);
        Assert.False(copy.IsAlive);

        var fresh = PoolManager.SpawnTemplate(template)!;
        Assert.NotSame(copy, fresh);
        Assert.True(fresh.IsAlive);
        // The number goes on from the dead copy, so its name is not used again.
        Assert.Equal("Hit_2", fresh.Name);
        Assert.NotSame(oldRoot, PoolManager.objRoot);
        Assert.Same(PoolManager.objRoot, fresh.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void A_scene_load_destroys_handed_out_copies_and_path_pools_and_keeps_idle_copies_of_templates()
    {
        var template = new SceneObject("Hit");
        // Without this the scene load would destroy the template as well, and the last spawn of
        // this test would have nothing to copy.
        EngineObject.DontDestroyOnLoad(template);
        var idle = PoolManager.SpawnTemplate(template)!;
        var handedOut = PoolManager.SpawnTemplate(template)!;
        PoolManager.Free(idle);
        var pathPool = new SceneObjectPool<SceneObject>(template);
        // Registering the pool by hand under a path spares this test the bundles. The copy is
        // requested and returned to leave one idle in it.
        PoolManager.objResPool["UI/Hit.prefab"] = pathPool;
        var pathIdle = pathPool.Request()!;
        pathPool.Return(pathIdle);

        // The new scene builds nothing, so whatever is alive after the step was there before the
        // load.
        SceneManager.RegisterScene("Next", _ => { });
        SceneManager.LoadScene("Next");
        host.Step();

        Assert.False(handedOut.IsAlive);
        Assert.False(pathIdle.IsAlive);
        Assert.True(idle.IsAlive);
        Assert.Same(PoolManager.objRoot, idle.Transform.Parent!.SceneObject);
        Assert.Empty(PoolManager.objResPool);
        Assert.Empty(PoolManager.activeList);
        // The ids of destroyed copies are gone; the template's and the idle copy's stay.
        Assert.Equal(new[] { template.InstanceId, idle.InstanceId }.Order(), PoolManager.idMap.Keys.Order());
        Assert.Same(idle, PoolManager.SpawnTemplate(template));

        // A copy the clear destroyed is only forgotten when freed late.
        PoolManager.Free(handedOut);
        Assert.False(PoolManager.idMap.ContainsKey(handedOut.InstanceId));
    }

    [Fact]
    public void Spawning_a_path_loads_once_and_places_the_copy()
    {
        using var bundles = new Bundles(host, withPrefab: true);
        var got = new List<SceneObject>();
        PoolManager.Spawn(Bundles.Path, new Vector3(4, 5, 6), Quaternion.Identity, got.Add);
        // The prefab has to be loaded first, so the callback does not run within this call. The
        // later spawn from the filled pool does call back at once, and callers must be ready for
        // both.
        Assert.Empty(got);
        host.StepUntil(() => got.Count == 1, 15, "the spawned copy");
        var copy = got[0];
        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position);
        // The name follows the lower-case asset name, not the root name HitFx inside the prefab.
        Assert.StartsWith("hitfx_", copy.Name, StringComparison.Ordinal);

        PoolManager.Free(copy);
        PoolManager.Spawn(Bundles.Path, got.Add);
        // From the pool: no load, within the call.
        Assert.Equal(2, got.Count);
        Assert.Same(copy, got[1]);
        // The overload without a position puts the copy at the origin, so the (4, 5, 6) of its
        // previous use does not remain.
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(1, PoolManager.objResPool[Bundles.Path].requestCount);
    }

    [Fact]
    public void Two_spawns_before_the_load_ends_keep_the_later_pool_and_free_each_copy_into_its_own()
    {
        using var bundles = new Bundles(host, withPrefab: true);
        var got = new List<SceneObject>();
        // Neither call finds a finished pool, so each ends up with its own, and the later one
        // replaces the earlier in objResPool.
        PoolManager.Spawn(Bundles.Path, got.Add);
        PoolManager.Spawn(Bundles.Path, got.Add);
        host.StepUntil(() => got.Count == 2, 15, "both copies");

        var kept = PoolManager.objResPool[Bundles.Path];
        // idMap still knows which pool each copy came from, so the replaced pool gets its own copy
        // back although objResPool no longer lists it.
        var pools = got.Select(c => PoolManager.idMap[c.InstanceId]).ToArray();
        Assert.NotSame(pools[0], pools[1]);
        Assert.Same(kept, pools[1]);
        PoolManager.Free(got[0]);
        PoolManager.Free(got[1]);
        Assert.Same(got[0], pools[0].Idle.Single());
        Assert.Same(got[1], kept.Idle.Single());
    }

    [Fact]
    public void An_asset_that_is_no_scene_object_fails_the_spawn_with_the_error_line()
    {
        using var bundles = new Bundles(host, withPrefab: false);
        var called = false;
        // The asset lies at the prefab's path but holds text. The success callback is not run on
        // this failure, so the test waits for the log line.
        PoolManager.Spawn(Bundles.Path, _ => called = true);
        host.StepUntil(() => host.Logs.Contains("require obj faild..", LogLevel.Error), 15, "the spawn's error");
        Assert.False(called);
        // The path still has a pool entry after the failure, but one without a template.
        Assert.Null(PoolManager.objResPool[Bundles.Path].templateObject);
    }

    [Fact]
    public void ObjectPool_counts_runs_its_callbacks_and_refuses_an_element_already_released()
    {
        var got = 0;
        // The first callback runs on every Get, for new and reused lists alike. The second runs on
        // Release and empties the list, so the next user finds it clean.
        var pool = new ObjectPool<List<int>>(_ => got++, l => l.Clear());
        var a = pool.Get();
        var b = pool.Get();
        a.Add(1);
        pool.Release(a);
        pool.Release(b);
        // Not on top any more, yet already in the pool: refused, so it cannot be handed out twice.
        pool.Release(a);
        Assert.True(host.Logs.Contains("Internal error. Trying to destroy object that is already released to pool.", LogLevel.Error));
        // Two lists made, both idle, none in use: the refused release left the counts as they
        // were.
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Empty(a);

        // b was released last and comes out first, then a. The third Get finds the pool empty and
        // makes a new list, which raises countAll to 3.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());
        // Two gets before the releases and three after them make 5.
        Assert.Equal(5, got);
        Assert.Equal((3, 0, 3), (pool.countAll, pool.countInactive, pool.countActive));
    }

    [Fact]
    public void ListPool_hands_back_emptied_lists()
    {
        // This pool is static and shared by the process, so the test returns the list at the end.
        var list = ListPool<string>.Get();
        list.Add("x");
        ListPool<string>.Release(list);
        var again = ListPool<string>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        ListPool<string>.Release(again);
    }

    /// <summary>Installed bundles with one prefab (or a text in its place) at <see cref="Path"/>, and a loaded manifest.</summary>
    private sealed class Bundles : IDisposable
    {
        public const string Path = "Effects/HitFx.prefab";
        private readonly AssetLoaderInstance loader;
        private readonly LoadManager load;

        public Bundles(TestHost host, bool withPrefab)
        {
            loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
            load = new SceneObject("LoadManager").AddComponent<LoadManager>();
            const string name = "assets/rawresources/effects/hitfx.prefab";
            // The replacement text has the same asset name as the prefab, so the lookup by path
            // succeeds and only the type is wrong.
            var asset = withPrefab
                ? new TestBundles.Asset(name, AssetReaders.PrefabType, Encoding.UTF8.GetBytes("""{ "root": { "name": "HitFx" } }"""))
                : TestBundles.Asset.Text(name, "not a prefab");
            var dir = UpdateManager.BundlePath;
            TestBundles.Write(dir, "Android", false, new TestBundles.Bundle("effects", [], asset));
            AssetsMapUtility.Save(dir + "Android", "assetlist", [new AssetsMap { bundleName = "effects", assetsPath = [name] }]);
            // Initialise reads the asset list and LoadManifest the manifest, so both files are
            // written above first. The constructor returns only when the manifest is loaded, so a
            // test can spawn at once.
            load.Initialise();
            var ready = false;
            load.LoadManifest(() => ready = true);
            host.StepUntil(() => ready, 15, "the manifest");
        }

        /// <summary>
        /// The tests hold this object in a using declaration, so it runs as the test method ends,
        /// while the host of the test class is still in place.
        /// </summary>
        public void Dispose()
        {
            EngineObject.DestroyImmediate(loader.SceneObject);
            EngineObject.DestroyImmediate(load.SceneObject);
        }
    }
}
