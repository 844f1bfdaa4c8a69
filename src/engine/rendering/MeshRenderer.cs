namespace Sideways.Engine;

/// <summary>
/// Draws a mesh with the object's transform. <see cref="Materials"/> are the material slots; a mesh
/// without sub-meshes uses slot 0.
/// </summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = [new Material()];
    public Material Material { get => Materials[0]; set { if (Materials.Length == 0) Materials = [value]; else Materials[0] = value; } }
    public bool Visible { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    protected override void OnActivated() => Engine.RenderSet.MeshRenderers.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.MeshRenderers.Remove(this);
}
