using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Measure;
using L = Vexel.Content.Anthropometry.LandmarkNames;

namespace Vexel.Content.Tables;

/// <summary>
/// The proportion guides "MeasurePlane/DesignInfo" for the template head: the three courts (horizontal planes at the
/// hairline, the glabella, the nose base and the chin) and the five eyes (vertical planes at both face edges and
/// both corners of each eye). Planes sit on landmark vertices of the head mesh; the face edges are the outermost
/// skin at the height of the outer eye corners, in front of the ears.
/// </summary>
public static class DesignInfoTable
{
    public const string ResourceName = "MeasurePlane/DesignInfo";

    /// <summary>Object names of the two switches, which are the guides' "partName".</summary>
    public const string ThreeCourtPart = MeasurePlaneMgr.ThreeCourtSwitchName, FiveEyesPart = MeasurePlaneMgr.FiveEyesSwitchName;

    private sealed record Plane(string Name, string Text, Func<Points, int> Vertex);

    private static readonly Plane[] ThreeCourts =
    [
        new("hairline", "发际线", p => p.L(L.Trichion)),
        new("glabella", "眉间", p => p.L(L.Glabella)),
        new("subnasale", "鼻底", p => p.L(L.Subnasale)),
        new("menton", "颏下点", p => p.L(L.Menton)),
    ];

    // From the character's right (+x) to its left, the order the segments are read in.
    private static readonly Plane[] FiveEyes =
    [
        new("face_edge_right", "右脸缘", p => p.FaceEdge(right: true)),
        new("exocanthion_right", "右外眦", p => p.L(L.ExocanthionR)),
        new("endocanthion_right", "右内眦", p => p.L(L.EndocanthionR)),
        new("endocanthion_left", "左内眦", p => p.L(L.EndocanthionL)),
        new("exocanthion_left", "左外眦", p => p.L(L.ExocanthionL)),
        new("face_edge_left", "左脸缘", p => p.FaceEdge(right: false)),
    ];

    /// <summary>How far the planes' centres sit behind the face front, so that a plane cuts through the head.</summary>
    private const float Behind = 40f;

    public static DesignInfoMap Build(HeadModel head)
    {
        var points = new Points(head.Mesh);
        var mesh = head.Mesh;
        var map = new DesignInfoMap();
        map.pairList.Add(Guide(ThreeCourtPart, ThreeCourts, points, "xz", v =>
            // Centred on the midline, a little behind the landmark.
            new Vector3(-mesh.Positions[v].X, 0, -Behind)));
        float eyeLevel = mesh.Landmark(L.ExocanthionR).Y;
        map.pairList.Add(Guide(FiveEyesPart, FiveEyes, points, "yz", v =>
            // Every plane centred at the eye level, standing across the face from its front to behind the eyes.
            new Vector3(0, eyeLevel - mesh.Positions[v].Y, -Behind)));
        return map;
    }

    private static DesignInfoPair Guide(string part, Plane[] planes, Points points, string axis, Func<int, Vector3> bias)
    {
        var pair = new DesignInfoPair { partName = part };
        foreach (var plane in planes)
        {
            int v = plane.Vertex(points);
            pair.list.Add(new DesignInfo
            {
                ItemName = plane.Name,
                ItemText = plane.Text,
                Type = "plane",
                Size = new DesignInfoRect { width = 180, height = 180 },
                Material = "",
                Axis = axis,
                Bias = bias(v),
                VertexNum = [v],
            });
        }
        return pair;
    }

    private sealed class Points(MeshData mesh)
    {
        public int L(string landmark) => mesh.Landmarks[landmark];

        /// <summary>
        /// The outermost skin vertex on one side within 3 mm of the outer eye corner's height and in front of the
        /// tragion (so the ear's root does not count): the face's edge as seen from the front.
        /// </summary>
        public int FaceEdge(bool right)
        {
            var part = mesh.FindPart("Skin") ?? throw new InvalidOperationException("The head has no skin.");
            var eye = mesh.Landmark(right ? Anthropometry.LandmarkNames.ExocanthionR : Anthropometry.LandmarkNames.ExocanthionL);
            var tragion = mesh.Landmark(right ? Anthropometry.LandmarkNames.TragionR : Anthropometry.LandmarkNames.TragionL);
            float sign = right ? 1 : -1;
            int best = -1;
            float bestX = float.NegativeInfinity;
            for (int k = part.FirstTriangle * 3; k < (part.FirstTriangle + part.TriangleCount) * 3; k++)
            {
                int v = mesh.Triangles[k];
                var q = mesh.Positions[v];
                if (MathF.Abs(q.Y - eye.Y) > 3 || q.Z <= tragion.Z) continue;
                float x = sign * q.X;
                if (x > bestX || (x == bestX && v < best)) { bestX = x; best = v; }
            }
            return best >= 0 ? best : throw new InvalidOperationException("No skin at the eye's height in front of the ear.");
        }
    }
}
