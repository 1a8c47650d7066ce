/*
 * Holds the rows that ArchitectureTests compares with what the compiled assemblies really use.
 * Engine, Framework, DevServer and the empty SingleFolder are folder tables, which the test class
 * maps to assembly names; Projects is one table for the references of all those assemblies
 * together. Each row is checked in two directions, since a use without a row and a row without a
 * use both fail, so a change that removes the last use of an edge must remove its row too.
 * Forbidden is checked against the tables themselves, so adding a row for one of its edges fails
 * even where the code has such a use.
 */
namespace Quarry.Architecture.Tests;

/// <summary>
/// The dependencies the code may have, each with its reason: folder on folder inside each assembly (a
/// folder is the first directory under the project; "(root)" holds the files at the top, "(generated)"
/// what generators write into obj/), and assembly on assembly (our projects and packages; the shared
/// frameworks are open to all). A use that no row allows fails the architecture test, and so does a row
/// that no use needs. To allow a new edge, add one row with its reason; "*" as the target allows every
/// folder.
/// </summary>
public static class AllowedEdges
{
    /// <summary>
    /// Handed to EdgeCheck and put into the forbidden-edge message, so that a failing test tells
    /// the reader which file to edit. It is a plain string relative to the repository root that
    /// nothing ties to the real location: moving or renaming this file leaves the tests passing but
    /// sends readers to the wrong place until the constant is changed as well.
    /// </summary>
    public const string TableName = "tests/Quarry.Architecture.Tests/AllowedEdges.cs";

    /// <summary>
    /// Rows have a direction, and a pair that uses each other needs two: Assets to Audio and Audio
    /// to Assets both stand here. UI to Physics has no counterpart, so a collider that named a
    /// widget would fail the folder test until a row was added. Logging, Timing, InputSystem and
    /// (root) appear only as targets, which keeps them at the bottom: a first use of another folder
    /// from one of them needs a new row. Testing and Web are never targets, so no other engine
    /// folder may depend on them. Rendering to UI cannot be added, because Forbidden lists it.
    /// </summary>
    public static readonly AllowedEdge[] Engine =
    [
        new("Assets", "(root)", "bundle loads hand their results back to the main thread"),
        new("Assets", "Audio", "the resource store and bundles read audio clips through the audio asset readers"),
        new("Assets", "Coroutines", "bundle and asset requests are async operations that coroutines wait for"),
        new("Assets", "Logging", "failed loads are logged"),
        new("Assets", "Objects", "loaded assets are engine objects"),
        new("Assets", "Platform", "the bundle cache and the resource store live in the application's directories"),
        new("Assets", "Rendering", "the resource store reads textures, sprites, materials and fonts through the rendering asset readers"),
        new("Assets", "Scenes", "a scene document that does not load is reported with SceneLoadException"),
        new("Assets", "Serialization", "a prefab asset is a scene document of an object tree"),

        new("Audio", "Assets", "the audio asset readers are registered with the bundle and resource loaders"),
        new("Audio", "Backends", "the audio output starts on the null device, the headless backend's twin of the stream"),
        new("Audio", "Logging", "a device or clip that fails is logged"),
        new("Audio", "Objects", "sources and listeners are behaviours; clips are engine objects"),
        new("Audio", "Serialization", "sources keep fields that scene documents set"),

        new("Backends", "(root)", "the headless backend is handed the clear colour"),
        new("Backends", "Audio", "the null audio device consumes the mixer at the device's rate"),
        new("Backends", "Hosting", "the headless backend is a platform backend of the host"),
        new("Backends", "InputSystem", "the headless backend's input is what tests inject"),
        new("Backends", "Logging", "the headless backend says in the log that it writes no screenshot"),
        new("Backends", "Rendering", "the headless backend answers frame read-backs, with no pixels"),

        new("Coroutines", "Objects", "coroutines belong to a behaviour and stop with it"),
        new("Coroutines", "Timing", "waits for seconds read the game clock"),

        new("EventSystems", "InputSystem", "the standalone input module reads mouse, touch and keys"),
        new("EventSystems", "Logging", "a handler that throws is logged and the event goes on"),
        new("EventSystems", "Objects", "event systems, modules and raycasters are behaviours; events go to scene objects"),
        new("EventSystems", "Rendering", "raycasts and pointer data carry the camera that sees the pointer"),
        new("EventSystems", "Timing", "the input module times repeated navigation"),
        new("EventSystems", "UI", "EventTrigger's entries are UI events (UIEvent<T>), subscribed to as widget events are"),

        new("Hosting", "(root)", "the host drains the main-thread queue and clears to its colour"),
        new("Hosting", "Assets", "the host resets the loaded bundles and resources when it starts"),
        new("Hosting", "Audio", "the host opens the audio device, advances the output each frame and closes it at the end"),
        new("Hosting", "Coroutines", "the host runs the coroutine phases of each frame"),
        new("Hosting", "InputSystem", "the host starts each frame's input from the backend's source"),
        new("Hosting", "Logging", "the host logs what behaviours throw"),
        new("Hosting", "Objects", "the host runs the behaviours' lifecycle"),
        new("Hosting", "Platform", "the host sets up the application, screen and device and saves stored settings at quit"),
        new("Hosting", "Rendering", "the host draws each frame through the frame renderer with the backend's renderer"),
        new("Hosting", "Scenes", "the host runs the queued scene loads each frame"),
        new("Hosting", "Timing", "the host owns the frame clock"),

        new("Objects", "Coroutines", "behaviours start and stop coroutines"),
        new("Objects", "Logging", "what behaviours throw is logged"),
        new("Objects", "Scenes", "objects belong to a scene; keeping one across loads goes through the scene manager"),
        new("Objects", "Serialization", "instantiating copies a tree with the object copier"),
        new("Objects", "Timing", "delayed destruction is timed with the game clock"),

        new("Physics", "Objects", "colliders are components of scene objects"),
        new("Physics", "Rendering", "colliders are hit by camera rays"),

        new("Platform", "Logging", "stored settings log a damaged settings file"),
        new("Platform", "Hosting", "the clipboard reads and writes through the running host's backend"),

        new("Rendering", "(root)", "draw lists carry colours"),
        new("Rendering", "Assets", "the rendering asset readers are registered with the bundle and resource loaders"),
        new("Rendering", "InputSystem", "the overlay pass turns the frame's mouse input into GUI events"),
        new("Rendering", "Logging", "the overlay pass logs what its handlers throw"),
        new("Rendering", "Objects", "cameras and renderers are behaviours of scene objects"),
        new("Rendering", "Platform", "cameras and the frame renderer read the screen size"),
        new("Rendering", "Text", "the overlay pass lays out and draws labels; fonts are rendering assets"),
        new("Rendering", "Timing", "particles and overlay labels advance with time"),

        new("Scenes", "Coroutines", "asynchronous scene loads are async operations"),
        new("Scenes", "Logging", "scene loads log what goes wrong"),
        new("Scenes", "Objects", "a scene holds scene objects"),
        new("Scenes", "Platform", "scene documents are found in the packaged data"),
        new("Scenes", "Serialization", "scenes are loaded from scene documents"),

        new("Serialization", "(root)", "documents hold colours"),
        new("Serialization", "Assets", "documents reference assets by path, in bundles and the resource store"),
        new("Serialization", "Logging", "documents log fields they cannot read"),
        new("Serialization", "Objects", "documents and copies are trees of objects and components"),
        new("Serialization", "Scenes", "a document is loaded into a scene"),

        new("Testing", "(root)", "the test host waits for the main-thread work other threads queue"),
        new("Testing", "Backends", "the test host runs on the headless backend"),
        new("Testing", "Hosting", "the test host is a game host stepped frame by frame"),
        new("Testing", "InputSystem", "the test host injects input"),
        new("Testing", "Logging", "the log capture is a log sink"),
        new("Testing", "Platform", "the test host chooses the emulated platform"),
        new("Testing", "Timing", "the test host drives a manual clock"),

        new("Text", "(root)", "rich text carries colours"),
        new("Text", "Logging", "a missing or broken font is logged"),
        new("Text", "Objects", "fonts are engine objects"),

        new("Tweening", "(root)", "colour tweens"),
        new("Tweening", "Logging", "what a tween's callback throws is logged"),
        new("Tweening", "Objects", "the tween player is a behaviour; tweens target components"),
        new("Tweening", "Rendering", "tweens of material colours and values"),
        new("Tweening", "Text", "typed-text tweens count visible characters past rich-text tags"),
        new("Tweening", "Timing", "tweens advance with scaled or unscaled time"),
        new("Tweening", "UI", "the tween shortcuts of graphics, canvas groups, labels and rectangles live with the tweens"),

        new("UI", "(root)", "graphics carry colours"),
        new("UI", "EventSystems", "widgets handle pointer, drag, scroll and select events; the graphic raycaster is a raycaster"),
        new("UI", "InputSystem", "the input field reads typed characters and keys"),
        new("UI", "Logging", "labels and UI events log what goes wrong"),
        new("UI", "Objects", "widgets are components of scene objects"),
        new("UI", "Physics", "the graphic raycaster lets colliders in front of the canvas block its hits"),
        new("UI", "Platform", "root canvases size themselves to the screen"),
        new("UI", "Rendering", "the canvas drawer draws widgets into the frame renderer's lists, with cameras, materials and textures"),
        new("UI", "Text", "labels and input fields lay out text"),
        new("UI", "Timing", "the caret blinks and scrolling glides in unscaled time"),
        new("UI", "Tweening", "graphics cross-fade colour and alpha with tweens"),

        new("Web", "(root)", "requests complete on the main thread"),
        new("Web", "Assets", "bundle downloads go into the versioned bundle cache"),
        new("Web", "Coroutines", "requests are async operations"),
        new("Web", "Logging", "bundle downloads log what they cannot keep"),
        new("Web", "Objects", "a downloaded bundle is an engine object"),
        new("Web", "Platform", "requests honour the reachability the application reports"),
    ];

    /// <summary>
    /// The first row has the file's one "*": generated code may use any folder, but the way back is
    /// not covered, which is why files and net each have their own row to (generated). Every other
    /// named folder has a row into script, while script itself may use files and startup and
    /// nothing more; a type in script that began to call ui would fail the folder test. Cycles are
    /// accepted where both rows exist, as between startup and files. No row leads from startup to
    /// tables, so reading a configuration table during startup would need one.
    /// </summary>
    public static readonly AllowedEdge[] Framework =
    [
        new("(generated)", "*", "the Lua binding is generated from the classes exported to scripts and calls them wherever they live"),

        new("accounts", "files", "the session store writes through the file utilities' temporary names"),
        new("accounts", "script", "the sign-in manager, sharing and adverts are exported to scripts"),
        new("accounts", "startup", "the SDK, advert and Apple managers are singleton forms of startup/; sign-in reads its endpoint from EngineGlobal"),

        new("audio", "assets", "clips are loaded through the load manager"),
        new("audio", "files", "the audio manager is cleared before destruction (IClear)"),
        new("audio", "script", "exported to scripts"),
        new("audio", "startup", "the audio manager is one of the singleton forms"),

        new("assets", "files", "the load manager reads packaged files through KFileUtil and deciphers them with KcmDLL"),
        new("assets", "script", "exported to scripts: the export attributes live in script/"),
        new("assets", "startup", "loaders are singleton components; the load manager reads EngineGlobal"),
        new("assets", "update", "the load manager finds installed bundles under UpdateManager's paths"),

        new("files", "net", "KFileUtil copies and downloads as background tasks and through the HTTP utilities"),
        new("files", "(generated)", "the desktop device plugin's patterns are compiled by the regex generator"),
        new("files", "script", "exported to scripts; KFileUtil.ReadFile reads through the script runtime manager"),
        new("files", "startup", "singleton forms and the not-built-yet notice"),
        new("files", "ui", "KUtil places created objects under the UI manager's roots"),

        new("net", "(generated)", "the packet codec wraps messages in the generated NetMsg envelope"),
        new("net", "script", "connection handlers and HTTP utilities call script functions and tables"),
        new("net", "startup", "singleton forms and the QuarryObject base"),

        new("script", "files", "script files are deciphered with KcmDLL"),
        new("script", "startup", "singleton forms"),

        new("startup", "accounts", "GameMain reads the channel number; the restart clears the sign-in manager's script callbacks"),
        new("startup", "assets", "GameMain reads the build configuration and points the asset loader at the bundles; the restart releases the pools; the boot can show the screen logger"),
        new("startup", "files", "GameMain opens the file log"),
        new("startup", "script", "GameMain hands over to the scripts; exported to scripts"),
        new("startup", "ui", "GameMain resets the click guard each frame; the restart clears GameInput's script callbacks"),
        new("startup", "update", "GameMain's steps run the unpacking and the hot update"),
        new("startup", "audio", "the restart drops the scripts' handlers of the audio manager's change events"),
        new("startup", "net", "the restart destroys the live connection handlers and waits for the background tasks; the live counts read both"),
        new("startup", "world", "the live counts read the running timers"),

        new("tables", "assets", "tables and settings documents load through the load manager"),
        new("tables", "script", "LocalStrEnum columns and the script export of the table types"),
        new("tables", "startup", "data assets are the framework's scriptable objects"),
        new("ui", "assets", "the UI manager loads window prefabs through the load manager and asset loader"),
        new("ui", "audio", "controls play their click sounds through the audio manager"),
        new("ui", "files", "KClick is cleared before destruction (IClear)"),
        new("ui", "tables", "the rich-text showcase fills its item list from a configuration table"),
        new("ui", "script", "exported to scripts"),
        new("ui", "startup", "the not-built-yet notice"),

        new("update", "files", "the update manager reads and writes file lists through KFileUtil"),
        new("update", "net", "unpacking extracts its packs on a background task; the hot update's requests, downloads and log-file post"),
        new("update", "assets", "the start-up windows showcase loads the window templates; the hot update reads its windows from the resource store"),
        new("update", "script", "exported to scripts"),
        new("update", "startup", "singleton forms, EngineGlobal and the not-built-yet notice"),
        new("update", "ui", "the start-up windows showcase and the hot update open them through the UI manager and click guard"),

        new("world", "script", "exported to scripts; the seeded random source wraps the MT19937 of the mt_random module"),
        new("world", "startup", "the timer service is a self-creating singleton and stands still after a script error (EngineGlobal); map nodes and waypoints are framework behaviours"),
    ];

    /// <summary>
    /// Game and Storage have no row to each other in either direction, so the two servers stay
    /// independent and what they share has to live in (root), as the wait that bounds their start
    /// and stop does. The command line in (root) uses both servers, which makes those pairs
    /// two-way. Only Game may touch the generated messages: if Storage or the command line named
    /// one of them, the folder test would fail for Quarry.DevServer until a row was added.
    /// </summary>
    public static readonly AllowedEdge[] DevServer =
    [
        new("(root)", "Game", "the command line starts the game server"),
        new("(root)", "Storage", "the command line starts the object-storage server"),
        new("Game", "(generated)", "the game server speaks the messages generated from game/proto"),
        new("Game", "(root)", "its synchronous start and stop are bounded by the servers' shared wait"),
        new("Storage", "(root)", "its synchronous start and stop are bounded by the servers' shared wait"),
    ];

    /// <summary>Assemblies with one folder: any folder added to them needs rows.</summary>
    public static readonly AllowedEdge[] SingleFolder = [];

    /// <summary>
    /// One table serves all the assemblies under test, so From is the referencing assembly and a
    /// row counts for that assembly alone. Permission does not pass along a chain: Quarry.Framework
    /// has a row for KeraLua, yet Quarry.Pipeline needs its own, and Quarry.DevServer may use
    /// Quarry.Framework but has no row for Quarry.Engine. Platform assemblies are filtered out
    /// before the comparison, so they need no row, and one written for them would be reported as
    /// unused. A Raylib-cs row for Quarry.Client would satisfy the reference test but fail the one
    /// that reads Forbidden.
    /// </summary>
    public static readonly AllowedEdge[] Projects =
    [
        new("Quarry.Engine", "StbImageSharp", "decodes PNG and JPEG textures"),
        new("Quarry.Engine", "StbTrueTypeSharp", "font metrics and glyph rasterising, the same with and without a window"),
        new("Quarry.Engine", "System.IO.Hashing", "the 128-bit content hashes of bundles"),
        new("Quarry.Engine", "NVorbis", "decodes Ogg Vorbis clips"),
        new("Quarry.Engine", "NLayer", "decodes MP3 clips"),

        new("Quarry.Engine.Raylib", "Quarry.Engine", "implements the engine's platform and render backends"),
        new("Quarry.Engine.Raylib", "Raylib-cs", "window, GL drawing and input; the only assembly that references it"),

        new("Quarry.Framework", "Quarry.Engine", "the framework stands on the engine"),
        new("Quarry.Framework", "KeraLua", "the Lua runtime of the scripts"),
        new("Quarry.Framework", "System.Reactive", "the asynchronous operations of the asset loader"),
        new("Quarry.Framework", "Google.Protobuf", "the envelope of network messages"),
        new("Quarry.Framework", "SharpCompress", "7z extraction and LZMA compression"),
        new("Quarry.Framework", "System.IO.Hashing", "the CRC-32 that unpacking checks on every extracted file"),

        new("Quarry.Client", "Quarry.Engine", "the executable sets up the host and the emulated device"),
        new("Quarry.Client", "Quarry.Engine.Raylib", "the executable chooses the window backend"),
        new("Quarry.Client", "Quarry.Framework", "the executable boots the framework's start scene"),
        new("Quarry.Client", "Quarry.DevServer", "the executable embeds the dev servers"),
        new("Quarry.Client", "System.CommandLine", "options"),

        new("Quarry.Pipeline", "Quarry.Engine", "the content build writes the engine's bundle format"),
        new("Quarry.Pipeline", "Quarry.Framework", "the content build writes the asset list the framework reads"),
        new("Quarry.Pipeline", "KeraLua", "the content check compiles the game's scripts"),
        new("Quarry.Pipeline", "SharpCompress", "the content build writes the packaged 7z packs"),
        new("Quarry.Pipeline", "System.CommandLine", "options"),

        new("Quarry.DevServer", "Google.Protobuf", "the game server's messages"),
        new("Quarry.DevServer", "Quarry.Framework", "the storage server decodes the log-file post with the client's QuickLZ codec, checked against the format's reference vectors"),
        new("Quarry.DevServer", "System.CommandLine", "options"),
    ];

    /// <summary>Edges no row may ever allow: the layering itself. (Scope, from, to, why.)</summary>
    public static readonly (string Scope, string From, string To, string Why)[] Forbidden =
    [
        ("projects", "Quarry.Engine", "Quarry.Framework", "the engine never knows the framework"),
        ("projects", "Quarry.Engine", "Quarry.Engine.Raylib", "the engine never knows its window backend"),
        ("projects", "Quarry.Framework", "Quarry.Engine.Raylib", "the framework draws through the engine, never the window backend"),
        ("projects", "Quarry.Framework", "Raylib-cs", "only the window backend references Raylib-cs"),
        ("projects", "Quarry.Engine", "Raylib-cs", "only the window backend references Raylib-cs"),
        ("projects", "Quarry.Pipeline", "Raylib-cs", "only the window backend references Raylib-cs"),
        ("projects", "Quarry.DevServer", "Raylib-cs", "only the window backend references Raylib-cs"),
        ("projects", "Quarry.Client", "Raylib-cs", "only the window backend references Raylib-cs"),
        ("Quarry.Engine", "Rendering", "UI", "the frame renderer collects drawables and knows no widget"),
    ];
}
