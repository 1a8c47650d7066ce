/*
 * Builds a small sample game into a temporary folder and checks the bundles, manifest, asset list
 * and enciphered scripts that come out. The constructor lays the sample, a test may alter it, and
 * Build runs the pipeline; the output is then read back through the engine's loader, the bundle
 * parser or as raw bytes. Repeated builds in one test share the output folder, which is how
 * skipping unchanged files and clearing stale ones are tested. Broken content must stop a build
 * before bundles are written, while ContentCheck returns its problems as a list.
 */
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

public sealed class BundleBuildTests : IDisposable
{
    private readonly TempDir game = new();
    private readonly TempDir output = new();

    public BundleBuildTests()
    {
        SampleGame.Lay(game);
    }

    public void Dispose()
    {
        game.Dispose();
        output.Dispose();
    }

    /// <summary>
    /// Leaving hashNames null passes no choice on to the build; the tests about name suffixes set
    /// it explicitly.
    /// </summary>
    private BundleBuild.Result Build(bool? hashNames = null) => BundleBuild.Run(new BundleBuild.Options(game.Path, output.Path, "Android", hashNames));

    private byte[] Out(string relative) => File.ReadAllBytes(output.Combine(relative));

    [Fact]
    public void Bundles_follow_the_folder_rules_and_depend_on_what_their_documents_reference()
    {
        var r = Build();
        Assert.Equal(["common", "images", "origin", "ui/login", "ui/shop"], r.Bundles.Select(b => b.Name));
        using var host = new TestHost();
        var manifest = AssetBundle.LoadFromMemory(Out("Bundle/Android"), "Bundle/Android").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["common", "images", "origin", "ui/login", "ui/shop"], manifest.GetAllAssetBundles());
        Assert.Equal(["common", "images"], manifest.GetDirectDependencies("ui/login"));
        Assert.Equal(["ui/login"], manifest.GetDirectDependencies("ui/shop"));
        // Dependencies are followed transitively, direct ones first: shop references login, and
        // login references common and images.
        Assert.Equal(["ui/login", "common", "images"], manifest.GetAllDependencies("ui/shop"));
        Assert.Empty(manifest.GetAllDependencies("images"));
        foreach (var b in r.Bundles)
            Assert.Equal(Hash128.Compute(Out("Bundle/" + b.Name)), manifest.GetAssetBundleHash(b.Name));
    }

    [Fact]
    public void Bundles_hold_named_typed_assets_with_sprites_and_rewritten_references()
    {
        Build();
        var images = AssetBundleFile.Parse(Out("Bundle/images"), "images");
        // The last value is the index of the parent record, or -1 for none: both sprites point to
        // record 0, the texture they are cut from.
        Assert.Equal([("assets/rawresources/images/icons.png", "Texture2D", -1), ("icon_a", "Sprite", 0), ("icon_b", "Sprite", 0)],
            images.Records.Select(x => (x.Name, x.Type, x.Parent)));
        Assert.Contains("\"rect\":[8,0,8,8]", Encoding.UTF8.GetString(images.Records[2].Data.Span), StringComparison.Ordinal);

        var login = AssetBundleFile.Parse(Out("Bundle/ui/login"), "ui/login");
        var record = Assert.Single(login.Records);
        Assert.Equal(("assets/rawresources/ui/login/login.prefab", "Prefab"), (record.Name, record.Type));
        var text = Encoding.UTF8.GetString(record.Data.Span);
        // References are rewritten from content paths to the lower-case asset names used in the
        // bundles, with the sprite name kept after '#'. These two targets are also what makes
        // images and common the dependencies of this bundle.
        Assert.Contains("\"$asset\":\"assets/rawresources/images/icons.png#icon_a\"", text, StringComparison.Ordinal);
        Assert.Contains("\"$asset\":\"assets/rawresources/common/readme.txt\"", text, StringComparison.Ordinal);
        Assert.Equal(["common", "images"], login.Dependencies);

        var origin = AssetBundleFile.Parse(Out("Bundle/origin"), "origin");
        // Origin files are named under assets/resources, not assets/rawresources like the others,
        // and config.json is left out of the bundle.
        Assert.Equal(["assets/resources/origin/logo.txt"], origin.Records.Select(x => x.Name));
    }

    [Fact]
    public void The_asset_list_maps_lower_case_paths_to_listed_bundle_names_in_manifest_order()
    {
        Build();
        // The whole text is compared, so property order, spacing and bundle order are all fixed by
        // this test.
        Assert.Equal(
            """{"list":[{"bundleName":"common","assetsPath":["assets/rawresources/common/readme.txt"]},"""
            + """{"bundleName":"images","assetsPath":["assets/rawresources/images/icons.png"]},"""
            + """{"bundleName":"origin","assetsPath":["assets/resources/origin/logo.txt"]},"""
            + """{"bundleName":"ui/login","assetsPath":["assets/rawresources/ui/login/login.prefab"]},"""
            + """{"bundleName":"ui/shop","assetsPath":["assets/rawresources/ui/shop/shop.prefab"]}]}""",
            Encoding.UTF8.GetString(Out("Bundle/assetlist")));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the list must start directly with
        // its JSON.
        Assert.NotEqual(0xEF, Out("Bundle/assetlist")[0]);
    }

    [Fact]
    public void Hash_suffixed_names_are_listed_everywhere_and_a_later_plain_build_clears_them()
    {
        var r = Build(hashNames: true);
        var login = r.Bundles.Single(b => b.Name == "ui/login");
        // The suffix is the hash of the file's own bytes, so changed content also gets a new file
        // name.
        Assert.Equal("ui/login_" + login.Hash, login.ListedName);
        Assert.True(File.Exists(output.Combine("Bundle/" + login.ListedName)));
        Assert.Equal(login.Hash, Hash128.Compute(Out("Bundle/" + login.ListedName)));
        Assert.Contains("\"bundleName\":\"" + login.ListedName + "\"", Encoding.UTF8.GetString(Out("Bundle/assetlist")), StringComparison.Ordinal);
        using (new TestHost())
        {
            var manifest = AssetBundle.LoadFromMemory(Out("Bundle/Android"), "m").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            // With suffixes on, the manifest is queried by listed names and answers with listed
            // names.
            Assert.Equal([r.Bundles.Single(b => b.Name == "ui/login").ListedName], manifest.GetDirectDependencies(r.Bundles.Single(b => b.Name == "ui/shop").ListedName));
        }

        // Building again into the same folder must remove the suffixed file, which the new
        // manifest no longer names.
        Build(hashNames: false);
        Assert.False(File.Exists(output.Combine("Bundle/" + login.ListedName)));
        Assert.True(File.Exists(output.Combine("Bundle/ui/login")));
    }

    [Fact]
    public void A_rebuild_of_unchanged_content_writes_nothing()
    {
        var first = Build();
        var second = Build();
        Assert.Equal(0, second.Written);
        Assert.Equal(first.Bundles.Select(b => b.Hash), second.Bundles.Select(b => b.Hash));
        // Bundles are sorted by name, so index 0 is common and index 1 is images. Only common
        // holds the edited file, and images does not depend on it, so its hash must stay.
        game.File("Common/ReadMe.txt", "changed");
        var third = Build();
        Assert.NotEqual(first.Bundles[0].Hash, third.Bundles[0].Hash);
        Assert.Equal(first.Bundles[1].Hash, third.Bundles[1].Hash);
    }

    [Fact]
    public void Scripts_go_enciphered_into_the_script_bundle_and_the_content_folder_and_the_configuration_into_the_store()
    {
        var r = Build();
        Assert.Equal(2, r.Scripts);
        var lua = AssetBundleFile.Parse(Out("luabundle.bundle"), "luabundle.bundle");
        // Names in the script bundle are lower-cased and gain ".bytes", while the content folder
        // keeps the source spelling, as in ui/Panel.lua below.
        Assert.Equal(["assets/lua/main.lua.bytes", "assets/lua/ui/panel.lua.bytes"], lua.Records.Select(x => x.Name));
        Assert.Equal("function Main() return 1 end", Encoding.UTF8.GetString(KcmDLL.decryptFile(lua.Records[0].Data.ToArray())));
        Assert.Equal("return { show = function() end }", Encoding.UTF8.GetString(KcmDLL.decryptFile(Out("Content/Lua/ui/Panel.lua"))));
        Assert.Equal("""{ "version1": 1 }""", Encoding.UTF8.GetString(KcmDLL.decryptFile(Out("Resources/Origin/config.bytes"))));
        Assert.False(Directory.Exists(output.Combine("Bundle/scenes")));
        Assert.False(Directory.Exists(output.Combine("Bundle/lua")));
    }

    /// <summary>
    /// Each row holds a label for failure messages, a change that adds or overwrites files in the
    /// sample, and a fragment the error must contain. For example, the rule "../{0}" applied to
    /// UI/Login yields '../Login', which is refused; 'ui' and 'ui/shop' clash because one path
    /// cannot be both a file and a folder.
    /// </summary>
    public static TheoryData<string, Action<TempDir>, string> Broken => new()
    {
        { "syntax error", g => g.File("Lua/Bad.lua", "function (\n"), "Lua/Bad.lua:1:" },
        { "missing reference", g => g.File("UI/Login/Login.prefab.json", """{ "root": { "name": "L", "fields": { "a": { "$asset": "Images/none.png" } } } }"""),
            "UI/Login/Login.prefab.json: asset reference 'Images/none.png' names no content file" },
        { "missing sprite", g => g.File("UI/Login/Login.prefab.json", """{ "root": { "x": { "$asset": "Images/icons.png#nope" } } }"""), "'Images/icons.png#nope'" },
        { "scene reference", g => g.File("Scenes/Start.scene.json", """{ "objects": [ { "x": { "$asset": "Gone.txt" } } ] }"""), "Scenes/Start.scene.json" },
        { "document not JSON", g => g.File("UI/Shop/Shop.prefab.json", "{ nope"), "UI/Shop/Shop.prefab.json does not parse" },
        { "reference to an unbundled file", g => g.File("UI/Shop/Shop.prefab.json", """{ "root": { "x": { "$asset": "Scenes/Start.scene" } } }"""), "which no bundle holds" },
        { "bad rules", g => g.File("bundles.json", "[1"), "bundles.json does not parse" },
        { "escaping bundle name", g => g.File("bundles.json", """{ "rules": [ { "folder": "UI/*", "bundle": "../{0}" } ] }"""), "'../Login'" },
        { "bundle inside another's folder", g => g.File("bundles.json", """{ "rules": [ { "folder": "UI/Login", "bundle": "ui" }, { "folder": "UI/*", "bundle": "ui/{0}" } ] }"""), "bundles 'ui' and 'ui/shop'" },
        { "bundle named like the asset list", g => g.File("AssetList/x.txt", "x"), "'assetlist' is taken" },
        { "two files, one asset name", g => g.File("Common/readme.TXT", "dup"), "have the same asset name" },
        { "bad configuration", g => g.File("Origin/config.json", "[]"), "Origin/config.json must hold a JSON object" },
        { "atlas without its image", g => g.File("Images/gone.png.atlas.json", "{}"), "describes Images/gone.png" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_stops_the_build_with_a_message_naming_the_problem(string what, Action<TempDir> breakIt, string fragment)
    {
        breakIt(game);
        var e = Assert.Throws<PipelineException>(() => Build());
        Assert.True(e.Message.Contains(fragment, StringComparison.Ordinal), what + ": " + e.Message);
        // The missing Bundle folder shows that the problem is found before any bundle is written.
        Assert.False(Directory.Exists(output.Combine("Bundle")), what + ": nothing is written");
    }

    [Fact]
    public void The_check_lists_every_problem_at_once()
    {
        game.File("Lua/Bad1.lua", "x = = 1");
        game.File("Lua/Bad2.lua", "end");
        game.File("proto/bad.proto", "message {");
        game.File("UI/Login/Login.prefab.json", """{ "root": { "x": { "$asset": "nope.txt" } } }""");
        var problems = ContentCheck.Run(game.Path);
        // Assert.Collection requires exactly one problem per inspector, in this order: scripts,
        // then proto files, then asset references. A check that stopped at its first problem would
        // fail here.
        Assert.Collection(problems,
            p => Assert.StartsWith("Lua/Bad1.lua:1:", p, StringComparison.Ordinal),
            p => Assert.StartsWith("Lua/Bad2.lua:1:", p, StringComparison.Ordinal),
            p => Assert.StartsWith("proto/bad.proto does not compile: bad.proto:1:", p, StringComparison.Ordinal),
            p => Assert.Equal("UI/Login/Login.prefab.json: asset reference 'nope.txt' names no content file", p));
    }

    [Fact]
    public void The_games_own_content_passes_the_check()
    {
        // This reads the repository's real game folder, so an edit to the content there can fail
        // this test without any code change.
        Assert.Empty(ContentCheck.Run(Path.Combine(RepoPaths.Root, "game")));
    }
}
