namespace Sideways.Engine;

/// <summary>
/// What the last frame cost the GPU: draw calls (each mesh drawn, each batch of immediate 3D marks and
/// particles) and the triangles they sent, plus the meshes skipped as out of view.
/// </summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int Culled);
