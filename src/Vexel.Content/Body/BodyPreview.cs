/*
 * Joins separate meshes into one and renders a mesh from a given camera to a PNG, so several body
 * parts can be merged first and then written as one picture.
 */
using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Preview;

namespace Vexel.Content.Body;

/// <summary>Software-rendered pictures of the body parts with the head, for modelling.</summary>
public static class BodyPreview
{
    /// <summary>The meshes in one, for the preview renderer.</summary>
    public static MeshData Merge(params MeshData[] parts)
    {
        var all = new MeshData();
        foreach (var m in parts)
        {
            // Triangle indices count from zero within each part, so they shift by the vertices
            // already merged: after a 100-vertex part, index 5 becomes 105.
            int o = all.VertexCount;
            for (int v = 0; v < m.VertexCount; v++)
            {
                all.AddVertex(m.Positions[v], m.Uvs[v]);
                // AddVertex takes no normal, so it is copied separately to the same shifted index.
                all.Normals[v + o] = m.Normals[v];
            }
            foreach (var t in m.Triangles) all.Triangles.Add(t + o);
        }
        return all;
    }

    public static void Write(string path, MeshData mesh, PreviewTexture? texture, Vector3 target, float distance, float yaw, float pitch, float fov, int width, int height, bool wire = false)
    {
        // A new renderer per call keeps size and wireframe settings from carrying over between
        // pictures.
        var renderer = new PreviewRenderer { Width = width, Height = height, Wireframe = wire };
        PreviewRenderer.SavePng(renderer.Render(mesh, new PreviewCamera(target, distance, yaw, pitch, fov), texture), path);
    }
}
