using Quarry.Engine;
using Quarry.Framework;

// The asset loader's types and the engine's asset types that the other export lists leave out.
[assembly: LuaExportType(typeof(AssetLoaderInstance))]
[assembly: LuaExportType(typeof(ManifestStatus))]
[assembly: LuaExportType(typeof(AssetsMapUtility))]
[assembly: LuaExportType(typeof(PrefabAsset))]
[assembly: LuaExportType(typeof(DataAsset))]
[assembly: LuaExportType(typeof(Hash128))]
