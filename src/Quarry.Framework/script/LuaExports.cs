using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Framework;

// Framework types whose files belong to their own subsystems.
[assembly: LuaExportType(typeof(KFileUtil))]
[assembly: LuaExportType(typeof(HttpUtil))]
[assembly: LuaExportType(typeof(AssetLoader))]
[assembly: LuaExportType(typeof(UpdateManager.UpdateFileUnit))]
[assembly: LuaExportType(typeof(UpdateManager.UpdateFileList))]

// The engine and class-library types the scripts use, bound at build time like the framework's own.
[assembly: LuaExportType(typeof(EngineObject))]
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(Time))]
[assembly: LuaExportType(typeof(Application))]
[assembly: LuaExportType(typeof(RuntimePlatform))]
[assembly: LuaExportType(typeof(NetworkReachability))]
[assembly: LuaExportType(typeof(Screen))]
[assembly: LuaExportType(typeof(SceneManager))]
[assembly: LuaExportType(typeof(Scene))]
[assembly: LuaExportType(typeof(LoadSceneMode))]
[assembly: LuaExportType(typeof(Resources))]
[assembly: LuaExportType(typeof(TextAsset))]
[assembly: LuaExportType(typeof(StoredSettings))]
[assembly: LuaExportType(typeof(AsyncOperation))]
[assembly: LuaExportType(typeof(YieldInstruction))]
[assembly: LuaExportType(typeof(Coroutine))]
[assembly: LuaExportType(typeof(Log))]
[assembly: LuaExportType(typeof(Color))]
[assembly: LuaExportType(typeof(Vector2))]
[assembly: LuaExportType(typeof(Vector3))]
[assembly: LuaExportType(typeof(Quaternion))]
[assembly: LuaExportType(typeof(List<object>), Name = "List")]
[assembly: LuaExportType(typeof(List<string>), Name = "StringList")]
[assembly: LuaExportType(typeof(Dictionary<string, object>), Name = "Dictionary")]
