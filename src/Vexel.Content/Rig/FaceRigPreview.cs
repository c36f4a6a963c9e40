using System.Numerics;
using SkiaSharp;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Preview;
using Vexel.Content.Tables;

namespace Vexel.Content.Rig;

/// <summary>
/// Pictures of the rig for looking at it: the head with its bones as dots (region leaders red, follow-only leaders
/// orange, skin bones blue, eye and ear bones violet).
/// </summary>
public static class FaceRigPreview
{
    public static readonly (float Yaw, float Pitch)[] Views = [(0, 4), (35, 4), (90, 2)];

    /// <summary>Front, three-quarter and side views of the head with its bones.</summary>
    public static SKBitmap Sheet(HeadModel head, FaceRigData rig, int size = 640)
    {
        var images = Views.Select(v => WithBones(head.Mesh, rig, Camera(v.Yaw, v.Pitch), size)).ToList();
        var sheet = PreviewSheet.Combine(images);
        foreach (var i in images) i.Dispose();
        return sheet;
    }

    /// <summary>A close camera on the face, orbiting like <see cref="PreviewCamera.Front"/>.</summary>
    public static PreviewCamera Camera(float yaw, float pitch) => new(new Vector3(0, 22, 20), 600, yaw, pitch, 30);

    public static SKBitmap WithBones(MeshData mesh, FaceRigData rig, PreviewCamera camera, int size)
    {
        var bmp = new PreviewRenderer { Width = size, Height = size }.Render(mesh, camera);
        var probe = new SurfaceProbe(mesh, mesh.Parts.Select(p => p.Name).ToArray());
        var leaders = new HashSet<string>(FaceLeaderSetup.RegionLeaders, StringComparer.Ordinal);
        var followers = new HashSet<string>(FaceLeaderSetup.FollowOnlyLeaders, StringComparer.Ordinal);
        using var canvas = new SKCanvas(bmp);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = SKColors.White };
        var eye = camera.Position;
        foreach (var b in rig.Bones)
        {
            if (b.IsCollider || b.Role == FaceBoneRole.Group) continue;
            var p = b.HeadPosition;
            var toBone = p - eye;
            var hit = probe.Cast(new Vec3(eye.X, eye.Y, eye.Z), new Vec3(toBone.X, toBone.Y, toBone.Z));
            // Bones lie a few millimetres under the skin (the eye bone 11 mm inside the eyeball).
            if (hit is { } h && (h.Point - new Vec3(eye.X, eye.Y, eye.Z)).Length < toBone.Length() - 12) continue;
            if (!Project(camera, size, p, out var s)) continue;
            fill.Color = leaders.Contains(b.Name) ? new SKColor(220, 40, 40)
                : followers.Contains(b.Name) ? new SKColor(240, 150, 20)
                : b.Role == FaceBoneRole.Skin ? new SKColor(40, 90, 220) : new SKColor(150, 60, 200);
            float r = leaders.Contains(b.Name) ? 5f : 3.5f;
            canvas.DrawCircle(s.X, s.Y, r, fill);
            canvas.DrawCircle(s.X, s.Y, r, ring);
        }
        return bmp;
    }

    private static bool Project(PreviewCamera camera, int size, Vector3 p, out Vector2 screen)
    {
        var d = p - camera.Position;
        float z = Vector3.Dot(d, camera.Forward);
        float focal = size * 0.5f / MathF.Tan(camera.FovDegrees * MathF.PI / 360);
        screen = new Vector2(size * 0.5f + Vector3.Dot(d, camera.Right) / z * focal, size * 0.5f - Vector3.Dot(d, camera.Up) / z * focal);
        return z > 1;
    }

    public static void SavePng(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        PreviewRenderer.SavePng(bmp, path);
    }
}
