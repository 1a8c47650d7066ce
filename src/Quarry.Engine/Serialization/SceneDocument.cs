/*
 * Turns JSON text into live object trees in two passes. Parse checks the outer shape and keeps the
 * root nodes; each Build then works with a fresh BuildContext, so ids are known only within one
 * build. CreateObject walks the nodes depth first, makes objects and components, and queues their
 * field JSON. ApplyFields converts and sets the queued values once every id is known, and
 * activation comes last. A document of the wrong outer shape throws, while an unknown component
 * type or a member that fails to convert is logged and passed over.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// A readable JSON document of object trees: used for scenes ("objects": [...]) and prefabs (one "root").
/// Each object: "name", "active", "layer", "tag", "id", "transform" (members set on the transform
/// component, e.g. "LocalPosition": [x, y, z]), "transformType", "components" ([{"type", "enabled",
/// "fields"}]) and "children". Field values may be {"$ref": "id"} (an object or, for a component-typed
/// field, its component of that type) or {"$asset": "path"} (a resource-store asset).
/// </summary>
public sealed class SceneDocument
{
    /// <summary>
    /// Shared by all documents, keyed by the exact field type; registering a type again replaces
    /// its converter.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object?>> converters = [];
    private static readonly JsonSerializerOptions plainOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// These elements are only read, so one parsed document can be instantiated many times.
    /// </summary>
    private readonly JsonElement[] rootNodes;

    private SceneDocument(string source, JsonElement[] roots)
    {
        Source = source;
        rootNodes = roots;
    }

    /// <summary>Where the document came from (a file path or asset name), for error messages.</summary>
    public string Source { get; }

    /// <summary>Adds a converter from a JSON value to a field type (engine and game value types).</summary>
    public static void RegisterConverter<T>(Func<JsonElement, T> convert) => converters[typeof(T)] = e => convert(e);

    /// <summary>Parses a document; a malformed one throws an error naming <paramref name="source"/>.</summary>
    public static SceneDocument Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The clone outlives the JsonDocument, which is disposed when this method returns;
            // without it the kept nodes would fail on first use.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneLoadException($"Document '{source}' does not parse: the top level must be an object.");
            // When a document has both keys, "objects" wins and "root" is ignored.
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array)
                    throw new SceneLoadException($"Document '{source}' does not parse: \"objects\" must be an array.");
                return new SceneDocument(source, [.. objects.EnumerateArray()]);
            }

            // The kind of the single root is not checked here; CreateObject logs and skips it if
            // it is not an object.
            if (root.TryGetProperty("root", out var single))
                return new SceneDocument(source, [single]);
            throw new SceneLoadException($"Document '{source}' does not parse: it has neither \"objects\" nor \"root\".");
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"Document '{source}' does not parse: {e.Message}", e);
        }
    }

    /// <summary>Builds every root object into <paramref name="scene"/>; Awake runs once all are built.</summary>
    public SceneObject[] Instantiate(Scene scene) => Build(scene, null);

    /// <summary>Builds the document's first root under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject InstantiateRoot(Transform? parent) => Build(null, parent)[0];

    private SceneObject[] Build(Scene? scene, Transform? parent)
    {
        var context = new BuildContext(this);
        var roots = new List<SceneObject>();
        foreach (var node in rootNodes)
        {
            var obj = context.CreateObject(node, scene, parent);
            if (obj is not null)
                roots.Add(obj);
        }

        // The order matters: fields are set while the objects are still held inactive, then each
        // object gets its own active flag, and only then are the roots activated. Activating
        // earlier would let Awake see fields that are not yet filled in.
        context.ApplyFields();
        foreach (var (obj, active) in context.Activation)
            obj.SetActiveSelfRaw(active);
        foreach (var root in roots)
            root.ActivateAfterBuild();
        return [.. roots];
    }

    private sealed class BuildContext(SceneDocument document)
    {
        /// <summary>
        /// Ids are compared case-sensitively, and if two objects share one, the object created
        /// later takes it.
        /// </summary>
        private readonly Dictionary<string, SceneObject> ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field JSON waits here because a "$ref" may name an object further down the document that
        /// does not exist yet.
        /// </summary>
        private readonly List<(Component component, JsonElement fields, string objectName)> pendingFields = [];

        public List<(SceneObject obj, bool active)> Activation { get; } = [];

        /// <summary>
        /// Creates one object with its components and, recursively, its children. Returns null for
        /// a node that is not an object, and then nothing below it is built.
        /// </summary>
        public SceneObject? CreateObject(JsonElement node, Scene? scene, Transform? parent)
        {
            if (node.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Document '{document.Source}': an object entry is not a JSON object; skipped.");
                return null;
            }

            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
            var transformType = typeof(Transform);
            if (node.TryGetProperty("transformType", out var tt) && tt.ValueKind == JsonValueKind.String)
            {
                var resolved = ComponentTypes.Find(tt.GetString()!);
                // A name that resolves to something other than a Transform is refused as well, and
                // the object is still built with the plain Transform.
                if (resolved is not null && typeof(Transform).IsAssignableFrom(resolved))
                    transformType = resolved;
                else
                    Log.Error($"Document '{document.Source}': object '{name}' names unknown transform type '{tt.GetString()}'.");
            }

            var obj = new SceneObject(name, scene, [transformType]);
            // Held before any component is added, so that components do not wake up during the
            // build.
            obj.HoldInactiveForBuild();
            // Only a literal false makes the object inactive; a missing key or any other value
            // counts as active.
            Activation.Add((obj, !node.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False));
            if (parent is not null)
                obj.Transform.SetParentRaw(parent);
            if (node.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out var l))
                obj.Layer = l;
            if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
                obj.Tag = tag.GetString()!;
            if (node.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
                ids[id.GetString()!] = obj;
            // Queued ahead of the object's components and children, so transform members are
            // applied first, parents before their descendants.
            if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
                pendingFields.Add((obj.Transform, tr, name));

            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in comps.EnumerateArray())
                {
                    var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                    var type = ComponentTypes.Find(typeName);
                    if (type is null)
                    {
                        Log.Error($"Document '{document.Source}': object '{name}' names unknown component type '{typeName}'; skipped.");
                        continue;
                    }

                    Component component;
                    // A component that cannot be added costs only itself: the object, its other
                    // components and its children are still built.
                    try
                    {
                        component = obj.AddComponent(type);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"Document '{document.Source}': object '{name}' could not add '{typeName}': {e.Message}");
                        continue;
                    }

                    if (component is Behaviour b && c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False)
                        b.SetEnabledSilently(false);
                    if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                        pendingFields.Add((component, fields, name));
                }
            }

            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var child in children.EnumerateArray())
                    CreateObject(child, scene, obj.Transform);
            }

            return obj;
        }

        /// <summary>
        /// Members are applied in document order. Each has its own try block, so one bad value is
        /// logged with its object, type and member name and the rest still go in.
        /// </summary>
        public void ApplyFields()
        {
            foreach (var (component, fields, objectName) in pendingFields)
            {
                foreach (var member in fields.EnumerateObject())
                {
                    try
                    {
                        SetMember(component, member.Name, member.Value, objectName);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"Document '{document.Source}': object '{objectName}', {component.GetType().Name}.{member.Name}: {e.Message}");
                    }
                }
            }
        }

        private void SetMember(Component component, string memberName, JsonElement value, string objectName)
        {
            var type = component.GetType();
            // Saved fields are tried before properties, by case-sensitive name. The list starts
            // with the most derived class, so a field there hides one of the same name in a base
            // class.
            var field = ObjectCopier.SavedFields(type).FirstOrDefault(f => f.Name == memberName);
            if (field is not null)
            {
                field.SetValue(component, Convert(value, field.FieldType, objectName, memberName));
                return;
            }

            // Reached for names that are not saved fields, such as "LocalPosition" when it is a
            // property of the transform; its setter then runs during the build.
            var property = type.GetProperty(memberName, BindingFlags.Instance | BindingFlags.Public);
            if (property is { CanWrite: true })
            {
                property.SetValue(component, Convert(value, property.PropertyType, objectName, memberName));
                return;
            }

            Log.Error($"Document '{document.Source}': object '{objectName}': {type.Name} has no field '{memberName}'.");
        }

        /// <summary>
        /// Resolves the two marker objects, "$ref" and "$asset", and leaves any other value to
        /// ConvertPlain. A missing target is logged and gives null, which is then assigned to the
        /// member.
        /// </summary>
        private object? Convert(JsonElement value, Type type, string objectName, string memberName)
        {
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out var r))
            {
                var key = r.GetString() ?? "";
                if (!ids.TryGetValue(key, out var target))
                {
                    Log.Error($"Document '{document.Source}': object '{objectName}' field '{memberName}' references missing object '{key}'.");
                    return null;
                }

                // True for a member typed SceneObject or one of its base types, including object;
                // these receive the object itself rather than a component.
                if (type.IsAssignableFrom(typeof(SceneObject)))
                    return target;
                if (typeof(Component).IsAssignableFrom(type))
                {
                    var c = target.GetComponent(type);
                    if (c is null)
                        Log.Error($"Document '{document.Source}': object '{objectName}' field '{memberName}': '{key}' has no {type.Name}.");
                    return c;
                }

                return null;
            }

            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var assetPath))
            {
                var path = assetPath.GetString() ?? "";
                // Bundled documents name bundled assets; the resource store answers the rest.
                var asset = AssetBundle.FindLoadedAsset(path, type) ?? Resources.Load(path, type);
                if (asset is null)
                    Log.Error($"Document '{document.Source}': object '{objectName}' field '{memberName}' references missing asset '{path}'.");
                return asset;
            }

            return ConvertPlain(value, type);
        }

        private object? ConvertPlain(JsonElement value, Type type)
        {
            // JSON null becomes the type's default, so an int field gets 0 and a class field gets
            // null. This comes before the converters, which therefore do not see null.
            if (value.ValueKind == JsonValueKind.Null)
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            // Registered converters come before the built-in cases, so registering one for Vector3
            // replaces the array form below.
            if (converters.TryGetValue(type, out var custom))
                return custom(value);
            // Enum names match in any letter case; a value that is not a string is read as the
            // underlying number.
            if (type.IsEnum)
                return value.ValueKind == JsonValueKind.String ? Enum.Parse(type, value.GetString()!, ignoreCase: true) : Enum.ToObject(type, value.GetInt64());
            if (type == typeof(Vector2))
                return new Vector2(F(value, 0), F(value, 1));
            if (type == typeof(Vector3))
                return new Vector3(F(value, 0), F(value, 1), F(value, 2));
            if (type == typeof(Vector4))
                return new Vector4(F(value, 0), F(value, 1), F(value, 2), F(value, 3));
            // Three numbers are Euler angles passed to Rotations.FromEuler. Any other length is
            // read as x, y, z, w, so [0, 0, 0, 1] is the identity rotation.
            if (type == typeof(Quaternion))
                return value.GetArrayLength() == 3 ? Rotations.FromEuler(new Vector3(F(value, 0), F(value, 1), F(value, 2))) : new Quaternion(F(value, 0), F(value, 1), F(value, 2), F(value, 3));
            // A string goes to Color.Parse; an array gives the channels in order, with alpha 1
            // when the fourth is left out, so [1, 0, 0] is opaque.
            if (type == typeof(Color))
                return value.ValueKind == JsonValueKind.String ? Color.Parse(value.GetString()!) : new Color(F(value, 0), F(value, 1), F(value, 2), value.GetArrayLength() > 3 ? F(value, 3) : 1f);
            if (type.IsArray && value.ValueKind == JsonValueKind.Array)
            {
                var elementType = type.GetElementType()!;
                // Elements are converted one by one instead of by the serializer, so that arrays
                // may hold references, assets and types with their own converter.
                var items = value.EnumerateArray().Select(v => ConvertElement(v, elementType)).ToArray();
                var array = Array.CreateInstance(elementType, items.Length);
                for (int i = 0; i < items.Length; i++)
                    array.SetValue(items[i], i);
                return array;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
            {
                var elementType = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var v in value.EnumerateArray())
                    list.Add(ConvertElement(v, elementType));
                return list;
            }

            // Everything else goes to the serializer, which ignores the case of property names and
            // fills public fields. Marker objects nested inside such a value are not resolved.
            return value.Deserialize(type, plainOptions);
        }

        /// <summary>
        /// Sends only marker objects back to Convert. The object name is not known here, so an
        /// error about an element shows an empty name and "[]" as its field.
        /// </summary>
        private object? ConvertElement(JsonElement v, Type elementType) =>
            v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("$ref", out _) || v.TryGetProperty("$asset", out _))
                ? Convert(v, elementType, "", "[]")
                : ConvertPlain(v, elementType);

        /// <summary>
        /// Missing trailing numbers read as 0 and extra ones are ignored: [1, 2] read as a Vector3
        /// gives (1, 2, 0).
        /// </summary>
        private static float F(JsonElement array, int index) => array.GetArrayLength() > index ? array[index].GetSingle() : 0f;
    }
}
