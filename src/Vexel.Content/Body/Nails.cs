using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;
using static Vexel.Content.Body.BodySkeleton;

namespace Vexel.Content.Body;

/// <summary>
/// Finger and thumb nails: for each fingertip a small domed plate just above the skin of the last segment's
/// back, with a skirt that sinks into the finger so no gap shows from the side. The plate is found on the arm's
/// own surface by searching along rays from the finger's axis. Women's nails are longer and reach past the
/// fingertip's round; men's are short and narrower. Both hands, rigid on their hand bones.
/// </summary>
public static class Nails
{
    public enum Style { Man, Women }

    private const int Rings = 3, Around = 16;

    public static SkinnedMeshData Build(ArmShape arm, Style style)
    {
        var half = new MeshData();
        foreach (var tip in arm.Fingertips) AddNail(half, arm, tip, style);
        var mesh = new MeshData();
        MeshAppend.AppendWithMirror(mesh, half);
        int n = half.VertexCount;
        return SkinWeighting.Rigid(mesh, v => Hand + (v < n ? Right : Left));
    }

    private static void AddNail(MeshData mesh, ArmShape arm, Fingertip tip, Style style)
    {
        bool women = style == Style.Women;
        bool thumb = tip.Name == "thumb";
        var side = Vec3.Cross(tip.Axis, tip.Dorsal).Normalized();
        // Nail extent along the finger (from the tip's centre; positive runs over the round of the tip) and around it.
        double back = thumb ? 12.5 : women ? 11.5 : 9.5;
        double front = tip.Radius * (women ? 0.78 : 0.45);
        // Narrow enough that the rays never reach the neighbouring finger, which touches this one.
        double spread = (women ? 42 : 37) * Math.PI / 180;
        double centreS = (front - back) / 2, halfS = (front + back) / 2;
        var uv = BodyPalette.Uv(BodyPalette.Band.Nail);

        (Vec3 Skin, Vec3 Normal) Surface(double s, double phi)
        {
            var radial = tip.Dorsal * Math.Cos(phi) + side * Math.Sin(phi);
            Vec3 origin, dir;
            if (s <= 0)
            {
                origin = tip.Tip + tip.Axis * s;
                dir = radial;
            }
            else
            {
                // Over the round end the ray leaves the tip's centre, tilted toward the tip.
                double tilt = Math.Asin(Math.Clamp(s / (tip.Radius + 0.5), 0, 0.95));
                origin = tip.Tip;
                dir = (radial * Math.Cos(tilt) + tip.Axis * Math.Sin(tilt)).Normalized();
            }
            double lo = 0, hi = tip.Radius + 12;
            for (int it = 0; it < 48; it++)
            {
                double mid = 0.5 * (lo + hi);
                if (arm.Distance(origin + dir * mid) < 0) lo = mid; else hi = mid;
            }
            var skin = origin + dir * (0.5 * (lo + hi));
            return (skin, Gradient(arm, skin));
        }

        int centre = -1;
        var outline = new int[Around];
        var sinkOutline = new int[Around];
        var ring = new int[Rings + 1, Around];
        for (int r = 0; r <= Rings; r++)
        {
            double f = (double)r / Rings;
            // Raised most in the middle, so the plate is a gentle dome.
            double lift = 0.42 + 0.28 * (1 - f * f);
            for (int k = 0; k < (r == 0 ? 1 : Around); k++)
            {
                double a = 2 * Math.PI * k / Around;
                // A rounded-rectangle outline (superellipse) in the (along, around) parameters.
                double ca = Math.Cos(a), sa = Math.Sin(a);
                double s = centreS + halfS * f * Math.Sign(ca) * Math.Pow(Math.Abs(ca), 0.6);
                double phi = spread * f * Math.Sign(sa) * Math.Pow(Math.Abs(sa), 0.6);
                var (skin, normal) = Surface(s, phi);
                int v = mesh.AddVertex((skin + normal * lift).ToVector3(), uv);
                mesh.Normals[v] = normal.ToVector3();
                if (r == 0) centre = v;
                ring[r, k] = v;
                if (r == Rings)
                {
                    outline[k] = v;
                    int sink = mesh.AddVertex((skin - normal * 0.6).ToVector3(), uv);
                    // The skirt's normal points away from the nail's middle, along the skin.
                    var c = mesh.Positions[centre];
                    var fromMiddle = skin - new Vec3(c.X, c.Y, c.Z);
                    var away = fromMiddle - normal * Vec3.Dot(fromMiddle, normal);
                    mesh.Normals[sink] = away.Normalized().ToVector3();
                    sinkOutline[k] = sink;
                }
            }
        }
        var middle = mesh.Positions[centre];
        void Tri(int a, int b, int c, bool skirt)
        {
            Vector3 pa = mesh.Positions[a], pb = mesh.Positions[b], pc = mesh.Positions[c];
            var mid = (pa + pb + pc) / 3;
            var up = Gradient(arm, new Vec3(mid.X, mid.Y, mid.Z)).ToVector3();
            // The plate faces away from the finger; the skirt faces away from the nail's middle, along the skin.
            var facing = skirt ? (mid - middle) - up * Vector3.Dot(mid - middle, up) : up;
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (Vector3.Dot(n, facing) >= 0) mesh.AddTriangle(a, b, c);
            else mesh.AddTriangle(a, c, b);
        }
        for (int k = 0; k < Around; k++)
        {
            int k1 = (k + 1) % Around;
            Tri(centre, ring[1, k], ring[1, k1], false);
            for (int r = 1; r < Rings; r++)
            {
                Tri(ring[r, k], ring[r + 1, k], ring[r + 1, k1], false);
                Tri(ring[r, k], ring[r + 1, k1], ring[r, k1], false);
            }
            Tri(outline[k], sinkOutline[k], sinkOutline[k1], true);
            Tri(outline[k], sinkOutline[k1], outline[k1], true);
        }
    }

    private static Vec3 Gradient(ArmShape arm, Vec3 p)
    {
        const double e = 0.02;
        var g = new Vec3(
            arm.Distance(p + new Vec3(e, 0, 0)) - arm.Distance(p - new Vec3(e, 0, 0)),
            arm.Distance(p + new Vec3(0, e, 0)) - arm.Distance(p - new Vec3(0, e, 0)),
            arm.Distance(p + new Vec3(0, 0, e)) - arm.Distance(p - new Vec3(0, 0, e)));
        return g.Normalized();
    }
}
