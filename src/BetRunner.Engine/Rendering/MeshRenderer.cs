namespace BetRunner.Engine.Rendering;

/// <summary>
/// The built-in meshes, all centred on their object's origin: a 1 m cube, a sphere of 1 m
/// diameter, a cylinder 1 m across and 1 m tall along Y, and a 1 m square plane facing +Y.
/// </summary>
public enum PrimitiveMesh
{
    Cube = 0,
    Sphere = 1,
    Cylinder = 2,
    Plane = 3,
}

/// <summary>Draws one primitive mesh with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    private RenderWorld? _world;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    public Material Material { get; set; } = new(Color.White);

    /// <summary>The printed face of the scene's <see cref="RenderWorld.Decals"/> on the mesh's top and bottom (-1: none).</summary>
    public int Decal { get; set; } = -1;

    private MaterialPropertyBlock? _block;

    /// <summary>Lays per-renderer values over the shared material (null removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block;

    public MaterialPropertyBlock? GetPropertyBlock() => _block;

    /// <summary>The colour drawn: the property block's colour when it sets one, else the material's.</summary>
    public Color DrawColor => _block?.ColorOverride ?? Material.Color;

    /// <summary>The world box of the mesh at its object's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            var half = Mesh == PrimitiveMesh.Plane ? new System.Numerics.Vector3(0.5f, 0f, 0.5f) : new System.Numerics.Vector3(0.5f);
            return Bounds.OfUnitMesh(Transform.LocalToWorldMatrix, half);
        }
    }

    /// <summary>Index in the render world's list while enabled; -1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    protected override void OnEnable()
    {
        _world = Scene.GetFeature<RenderWorld>();
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);
}
