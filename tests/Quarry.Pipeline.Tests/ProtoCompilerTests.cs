/*
 * Exercises the path from .proto sources in a game folder to the enciphered .pb files that scripts
 * load. The constructor lays out SampleGame plus two descriptions, one importing the other. The
 * tests then run BundleBuild, DeviceInstall or ContentEncipher on that folder and decode results
 * with Set, comparing the loose files, the Lua bundle record and the installed copy. Further cases
 * feed in bad descriptions and expect a PipelineException with an untouched output folder.
 */
using Google.Protobuf.Reflection;
using Quarry.Engine;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

/// <summary>Protocol descriptions reach the scripts as enciphered descriptor sets, wherever the scripts read files.</summary>
public sealed class ProtoCompilerTests : IDisposable
{
    private const string Common = """
        syntax = "proto3";
        package demo.common;
        message Point { int32 x = 1; int32 y = 2; }
        """;

    /// <summary>
    /// Needs one import from the game's own proto folder and one from protobuf's well-known types,
    /// so its compiled set must hold three files.
    /// </summary>
    private const string Game = """
        syntax = "proto3";
        package demo;
        import "common/point.proto";
        import "google/protobuf/timestamp.proto";
        message Move { demo.common.Point to = 1; google.protobuf.Timestamp at = 2; }
        """;

    private readonly TempDir game = new();
    private readonly TempDir output = new();
    private readonly TempDir data = new();

    public ProtoCompilerTests()
    {
        SampleGame.Lay(game);
        // Must follow Lay, because it replaces the bundles.json written there; this one also skips
        // the proto folder.
        game.File("bundles.json", """{ "skip": ["Lua", "Scenes", "proto"], "rules": [ { "folder": "UI/*", "bundle": "ui/{0}" } ] }""");
        game.File("proto/common/point.proto", Common);
        game.File("proto/game.proto", Game);
    }

    public void Dispose()
    {
        game.Dispose();
        output.Dispose();
        data.Dispose();
    }

    private static FileDescriptorSet Set(byte[] enciphered) => FileDescriptorSet.Parser.ParseFrom(KcmDLL.decryptFile(enciphered));

    [Fact]
    public void Each_description_becomes_a_set_with_its_imports_in_every_script_layout()
    {
        var built = BundleBuild.Run(new BundleBuild.Options(game.Path, output.Path));
        // Two scripts and two sets.
        Assert.Equal(4, built.Scripts);

        var move = Set(File.ReadAllBytes(output.Combine("Content/Lua/proto/game.pb")));
        // Names are sorted ordinally so that the check does not rely on the order inside the set.
        Assert.Equal(["common/point.proto", "game.proto", "google/protobuf/timestamp.proto"], move.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.Equal(["to", "at"], move.File.Single(f => f.Name == "game.proto").MessageType.Single(m => m.Name == "Move").Field.Select(f => f.Name));
        Assert.Equal(["common/point.proto"], Set(File.ReadAllBytes(output.Combine("Content/Lua/proto/common/point.pb"))).File.Select(f => f.Name));

        var bundle = AssetBundleFile.Parse(File.ReadAllBytes(output.Combine(BundleBuild.LuaBundleName)), BundleBuild.LuaBundleName);
        var record = bundle.Records.Single(r => r.Name == "assets/lua/proto/game.pb.bytes");
        // The bundle carries the same enciphered bytes as the loose file, under a lower-case name
        // with .bytes added.
        Assert.Equal(File.ReadAllBytes(output.Combine("Content/Lua/proto/game.pb")), record.Data);

        // protoc's output is stable, so an unchanged game rewrites nothing (and changes no file-list hash).
        Assert.Equal(0, BundleBuild.Run(new BundleBuild.Options(game.Path, output.Path)).Written);

        DeviceInstall.Run(game.Path, data.Path);
        // Generated messages compare by value, so this matches the whole installed set with the
        // built one, field by field.
        Assert.Equal(move, Set(File.ReadAllBytes(data.Combine("D/Script/proto/game.pb"))));
        var listed = UpdateManager.ReadUpdateList(data.Combine("D/Check_Script.txt"))!.UpdateList.Select(u => u.name);
        Assert.Equal(["main.lua", "proto/common/point.pb", "proto/game.pb", "ui/panel.lua"], listed);
    }

    [Fact]
    public void The_encipher_command_keeps_the_sets_it_lays_out()
    {
        ContentEncipher.Run(game.Path, output.Path);
        Assert.True(File.Exists(output.Combine("Content/Lua/proto/game.pb")));
        File.Delete(game.Combine("proto/common/point.proto"));
        // The import has to go along with the deleted file, or game.proto would no longer compile.
        // The second run then has one leftover, point.pb, to remove.
        game.File("proto/game.proto", "syntax = \"proto3\";\nmessage Alone { int32 a = 1; }\n");
        var r = ContentEncipher.Run(game.Path, output.Path);
        Assert.Equal(1, r.Removed);
        Assert.False(File.Exists(output.Combine("Content/Lua/proto/common/point.pb")));
        Assert.Equal(["game.proto"], Set(File.ReadAllBytes(output.Combine("Content/Lua/proto/game.pb"))).File.Select(f => f.Name));
    }

    /// <summary>
    /// Each row gives a label, the file to add or overwrite, its text and a part of the expected
    /// message. In the syntax error row the fault sits after the first line break, hence
    /// game.proto:2.
    /// </summary>
    public static TheoryData<string, string, string, string> BadDescriptions => new()
    {
        { "syntax error", "proto/game.proto", "syntax = \"proto3\";\nmessage Move { int32 x = ; }\n", "proto/game.proto does not compile: game.proto:2" },
        { "missing import", "proto/game.proto", "syntax = \"proto3\";\nimport \"nowhere.proto\";\n", "proto/game.proto does not compile:" },
        { "shadows a script file", "Lua/proto/GAME.pb", "plain", "Lua/proto/game.pb is also compiled from proto/" },
        { "named like an option", "proto/--plugin=protoc-gen-x=x.proto", "syntax = \"proto3\";\n", "may not start with '-' or '@'" },
        { "named like an argument file", "proto/@args.proto", "syntax = \"proto3\";\n", "may not start with '-' or '@'" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_stops_the_build_before_anything_is_written(string what, string file, string text, string message)
    {
        game.File(file, text);
        var e = Assert.Throws<PipelineException>(() => BundleBuild.Run(new BundleBuild.Options(game.Path, output.Path)));
        // Assert.True is used so that a failure shows the case label with the full message.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), what + ": " + e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
    }
}
