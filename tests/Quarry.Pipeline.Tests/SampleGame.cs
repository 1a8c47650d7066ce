/*
 * Writes a fixed set of game source files into a TempDir for tests to build from. The references
 * form a chain: the Start scene uses the Shop prefab, which uses the Login prefab, which uses the
 * icon_a sprite and ReadMe.txt. Tests may add files or overwrite these after Lay returns.
 */
namespace Quarry.Pipeline.Tests;

/// <summary>A small game folder: bundles with references between them, an atlas, scripts and a skipped scene folder.</summary>
public static class SampleGame
{
    public static void Lay(TempDir game)
    {
        game.File("bundles.json", """{ "rules": [ { "folder": "UI/*", "bundle": "ui/{0}" } ] }""");
        game.File("Origin/config.json", """{ "version1": 1 }""");
        game.File("Origin/Logo.txt", "logo");
        game.File("Common/ReadMe.txt", "read me");
        game.File("Images/icons.png", [0x89, 0x50, 0x4E, 0x47]);
        game.File("Images/icons.png.atlas.json", """{ "sprites": [ { "name": "icon_a", "rect": [0, 0, 8, 8] }, { "name": "icon_b", "rect": [8, 0, 8, 8] } ] }""");
        game.File("UI/Login/Login.prefab.json",
            """{ "root": { "name": "Login", "components": [ { "type": "X", "fields": { "Icon": { "$asset": "Images/icons.png#icon_a" }, "Text": { "$asset": "Common/ReadMe.txt" } } } ] } }""");
        game.File("UI/Shop/Shop.prefab.json", """{ "root": { "name": "Shop", "children": [ { "name": "L", "components": [ { "type": "X", "fields": { "P": { "$asset": "UI/Login/Login.prefab" } } } ] } ] } }""");
        game.File("Scenes/Start.scene.json", """{ "objects": [ { "name": "S", "components": [ { "type": "X", "fields": { "P": { "$asset": "UI/Shop/Shop.prefab" } } } ] } ] }""");
        // Mixed-case names here let tests see how output paths are lower-cased, such as Main.lua
        // listed as main.lua.
        game.File("Lua/Main.lua", "function Main() return 1 end");
        game.File("Lua/ui/Panel.lua", "return { show = function() end }");
    }
}
