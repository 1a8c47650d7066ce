namespace Quarry.Engine.Rendering;

/// <summary>Base of world-space drawables: sorting layer and order, a material, and drawing for a camera.</summary>
public abstract class Renderer : Behaviour, IDrawable
{
    private static readonly List<Renderer> all = [];

    public string SortingLayerName = "Default";
    public int SortingOrder;
    public Material? SharedMaterial;

    public static IReadOnlyList<Renderer> All => all;

    /// <summary>The renderer's own material copy, made on first use.</summary>
    public Material Material
    {
        get => SharedMaterial != null && ownMaterial ? SharedMaterial : MakeOwn();
        set
        {
            SharedMaterial = value;
            ownMaterial = true;
        }
    }

    /// <summary>Draws into <paramref name="list"/> as seen by <paramref name="camera"/>.</summary>
    public abstract void Draw(Camera camera, DrawList list);

    /// <summary>Distance from the camera used to sort renderers of the same layer and order.</summary>
    public virtual float SortDistance(Camera camera) => Vector3Distance(camera);

    /// <summary>In the view of every camera whose culling mask holds the object's layer; never on the bare screen.</summary>
    bool IDrawable.TryGetSortKey(Camera? camera, out DrawSortKey key)
    {
        if (camera == null || !IsActiveAndEnabled || !LayerMask.Contains(camera.CullingMask, SceneObject.Layer))
        {
            key = default;
            return false;
        }
        key = new DrawSortKey(SortingLayer.GetLayerValueFromName(SortingLayerName), SortingOrder, SortDistance(camera), DrawSortKey.WorldTier,
            SharedMaterial?.RenderQueue ?? 3000);
        return true;
    }

    void IDrawable.Draw(Camera? camera, DrawList list)
    {
        if (camera != null)
            Draw(camera, list);
    }

    private bool ownMaterial;

    private Material MakeOwn()
    {
        SharedMaterial = SharedMaterial == null ? new Material("Sprites/Default") : new Material(SharedMaterial);
        ownMaterial = true;
        return SharedMaterial;
    }

    private float Vector3Distance(Camera camera) => System.Numerics.Vector3.Transform(Transform.Position, camera.WorldToCameraMatrix).Z;

    protected override void OnEnable()
    {
        if (!all.Contains(this))
            all.Add(this);
        FrameRenderer.Add(this);
    }

    protected override void OnDisable() => Forget();

    protected override void OnDestroy() => Forget();

    private void Forget()
    {
        all.Remove(this);
        FrameRenderer.Remove(this);
    }

    protected static DrawVertex Project(Camera camera, System.Numerics.Vector3 world, System.Numerics.Vector2 uv, Color color)
    {
        var s = camera.WorldToScreenPoint(world);
        return new DrawVertex(new System.Numerics.Vector2(s.X, s.Y), uv, color);
    }
}
