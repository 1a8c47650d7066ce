namespace Quarry.Engine.Rendering;

/// <summary>
/// A shader by name, a colour, a main texture, a render queue and named float values. The UI shader reads
/// "_ShowGray" (above 0.5: draw in greys) and "_Rate" (brightness factor, 1 = unchanged).
/// </summary>
public sealed class Material : EngineObject
{
    public const string UiShader = "UI/Default";
    public const string ShowGray = "_ShowGray";
    public const string Rate = "_Rate";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shader = UiShader)
    {
        Shader = shader;
        Name = shader;
        if (shader == UiShader)
        {
            floats[ShowGray] = 0;
            floats[Rate] = 1;
        }
    }

    /// <summary>A copy with the same shader and values (a graphic's own material).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (Instance)";
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.floats)
            floats[k] = v;
        foreach (var (k, v) in source.colors)
            colors[k] = v;
    }

    /// <summary>The material every UI graphic shares unless given its own.</summary>
    public static Material DefaultUi { get; } = new(UiShader) { Name = "Default UI Material" };

    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Drawing order among materials (transparent geometry is 3000).</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Raised on every value change, so batches know to split.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || name is "_Color" or "_MainTex";

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public Color GetColor(string name) => name == "_Color" ? Color : colors.TryGetValue(name, out var c) ? c : default;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color")
            Color = value;
        else
            colors[name] = value;
        Version++;
    }

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>Whether drawing with this material differs from the default UI shader's plain look.</summary>
    public bool NeedsShader => GetFloat(ShowGray) > 0.5f || MathF.Abs(GetFloat(Rate) - 1) > 1e-4f && floats.ContainsKey(Rate);

    /// <summary>Applies the UI shader's greying and darkening to a colour (what the pixel shader does per texel).</summary>
    public Color Shade(Color c)
    {
        if (GetFloat(ShowGray) > 0.5f)
        {
            var g = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
            c = new Color(g, g, g, c.A);
        }
        if (floats.TryGetValue(Rate, out var rate))
            c = new Color(c.R * rate, c.G * rate, c.B * rate, c.A);
        return c;
    }
}
