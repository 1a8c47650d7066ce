using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Framework;

// The asset loader's types and the engine's asset types, for scripts that load content.
[assembly: LuaExportType(typeof(AssetLoaderInstance))]
[assembly: LuaExportType(typeof(ManifestStatus))]
[assembly: LuaExportType(typeof(AssetsMapUtility))]
[assembly: LuaExportType(typeof(PrefabAsset))]
[assembly: LuaExportType(typeof(DataAsset))]
[assembly: LuaExportType(typeof(Hash128))]
[assembly: LuaExportType(typeof(Texture))]
[assembly: LuaExportType(typeof(Texture2D))]
[assembly: LuaExportType(typeof(Sprite))]
[assembly: LuaExportType(typeof(Quarry.Engine.Text.Font))]
[assembly: LuaExportType(typeof(Material))]
