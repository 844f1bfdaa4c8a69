namespace Sideways.Engine;

/// <summary>What the renderer draws this frame: the active cameras, lights, renderers and overlay layers.</summary>
public sealed class RenderSet
{
    public readonly HashSet<Camera> Cameras = new();
    public readonly HashSet<DirectionalLight> Lights = new();
    /// <summary>Lamps and headlights.</summary>
    public readonly HashSet<PointLight> PointLights = new();
    /// <summary>The scene's sky, sun and ambient light; other parts (car paint, smoke) read the sun from here.</summary>
    public LightingDescription Lighting { get; set; } = LightingDescription.Day;
    /// <summary>What the renderer may spend per frame; the game sets it from the player's settings.</summary>
    public QualityProfile Quality { get; set; } = QualityProfile.Medium;
    public readonly HashSet<MeshRenderer> MeshRenderers = new();
    /// <summary>Polished floors that mirror what stands on them.</summary>
    public readonly HashSet<FloorMirror> Mirrors = new();
    /// <summary>Custom 3D drawers (lines, trails, particles, debug views), drawn by ascending <see cref="IDraw3D.Order"/>.</summary>
    public readonly HashSet<IDraw3D> Drawers3D = new();
    /// <summary>Screen-space layers drawn after the 3D view, by ascending <see cref="IOverlay.Order"/>.</summary>
    public readonly List<IOverlay> Overlays = new();
}

/// <summary>
/// Something that draws itself in world space with the immediate-mode 3D painter. Drawers come after the
/// scene's meshes and do not write depth: they are marks, effects and lines laid over the scene, so a puff of
/// smoke's clear corners never cut a hole in the marks or the puffs drawn after it.
/// </summary>
public interface IDraw3D
{
    /// <summary>Lower draws first: marks on the road before the smoke that veils them.</summary>
    int Order => 0;
    void Draw(IPainter3D painter);
}

/// <summary>A screen-space layer (the widget canvases, the frame-rate counter, debug text).</summary>
public interface IOverlay
{
    int Order { get; }
    void Draw(IPainter2D painter);
}
