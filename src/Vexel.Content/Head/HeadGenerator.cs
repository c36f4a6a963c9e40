/*
 * Builds one half of the head in a single mesh, then mirrors it into the finished model. The
 * sculpted surface and the row layout come first, and the coarse skin grid is then adjusted in
 * place: landmark nodes are moved, eye cells cut and the cut edge smoothed. Only after that is the
 * grid turned into triangles, to which lids, eyeball and ear are appended in turn. Parts are
 * recorded as triangle ranges, so the order of appending decides what each one contains.
 */
using Vexel.Content.Anthropometry;
using Vexel.Content.Features;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;
using Vexel.Content.Sculpt;

namespace Vexel.Content.Head;

/// <summary>
/// Builds the template head: the x >= 0 half of the skin grid with its eye opening, the lid rings,
/// eyeball and ear shells and the landmark vertices, then mirrors it. Detail 1 is the low-polygon
/// head; detail 3 divides every coarse interval in three and gives the high-detail mesh over the
/// same surface, landmarks and texture coordinates.
/// </summary>
public static class HeadGenerator
{
    public const int LowDetail = 1;
    public const int HighDetail = 3;

    /// <summary>
    /// Detail plays no role until the grid is built, so every detail level shares the same node
    /// placement. MeanFace.Build depends on this: it throws when a low face vertex has no high
    /// vertex with exactly equal position and texture coordinate.
    /// </summary>
    public static HeadModel Generate(FaceDesign design, int detail = LowDetail)
    {
        var headBase = new HeadBase();
        var domain = new HeadDomain(headBase);
        var surface = new SkinSurface(domain, HeadSculptor.For(design));

        // Midline heights that must fall on grid rows, since these landmarks are later read from
        // column 0 of their row. The two lip edges are derived from the stomion and the mouth's
        // extents at x = 0.
        var pins = new List<(string, double)>
        {
            (LandmarkNames.Trichion, design.TrichionY),
            (LandmarkNames.Glabella, design.GlabellaY),
            (LandmarkNames.Nasion, design.NasionY),
            (LandmarkNames.Pronasale, design.PronasaleY),
            (LandmarkNames.Subnasale, design.SubnasaleY),
            (LandmarkNames.LabraleSuperius, design.StomionY + design.Mouth.UpperExtent(0)),
            (LandmarkNames.Stomion, design.StomionY),
            (LandmarkNames.LabraleInferius, design.StomionY - design.Mouth.LowerExtent(0)),
            (LandmarkNames.Sublabiale, design.SublabialeY),
            (LandmarkNames.Pogonion, design.PogonionY),
            (LandmarkNames.Menton, design.MentonY),
        };
        var layout = SkinLayout.Create(domain, pins);
        var grid = new SkinGrid(layout);

        // Paired landmarks on the skin grid: the nearest node is moved onto the exact point.
        double sFaceEnd = domain.SOf(1.0);
        var paired = new List<(string name, (double Theta, double S) at)>
        {
            (LandmarkNames.AlareR, DomainSolver.Frontal(surface, design.Alare.X, design.Alare.Y)),
            (LandmarkNames.CheilionR, DomainSolver.Frontal(surface, design.Cheilion.X, design.Cheilion.Y)),
            (LandmarkNames.FrontotemporaleR, DomainSolver.Frontal(surface, design.Frontotemporale.X, design.Frontotemporale.Y)),
            (LandmarkNames.ZygionR, DomainSolver.LateralExtreme(surface, design.ZygionY, Deg(25), Deg(68), 0.05, sFaceEnd)),
            (LandmarkNames.GonionR, DomainSolver.LateralExtreme(surface, design.GonionY, Deg(45), Deg(115), 0.05, sFaceEnd)),
        };
        // Holds coarse grid indices, which have to be multiplied by detail before they address
        // built vertices.
        var pairedNodes = new List<(string name, int row, int column)>();
        foreach (var (name, at) in paired)
        {
            var (row, column) = grid.Nearest(at.Theta, at.S);
            grid.MoveNode(row, column, at.Theta, at.S);
            pairedNodes.Add((name, row, column));
        }

        var eye = design.Eye;
        grid.CutCells((i, j) =>
        {
            // The test uses the unsculpted base point. Requiring positive z keeps cells at the
            // back of the head, which can share the same x and y, from being cut.
            var (theta, s) = grid.Node(i, j);
            var b = domain.BasePoint(theta, s);
            return b.Z > 0 && eye.InRemovalZone(b.X, b.Y);
        });
        // Pull the stair-stepped edge of the opening toward the removal ellipse, so the band that
        // joins it to the lid rings has no long slivers.
        var landmarkNodes = pairedNodes.Select(p => (p.row, p.column)).ToHashSet();
        foreach (var (row, column) in grid.CutEdgeNodes())
        {
            // These nodes already sit on their exact landmark points, and pulling them would shift
            // the landmarks.
            if (landmarkNodes.Contains((row, column))) continue;
            var (theta, s) = grid.Node(row, column);
            var b = domain.BasePoint(theta, s);
            var target = eye.OnRemovalEllipse(b.X, b.Y);
            // The target has only x and y, so it is projected onto the base head to get a domain
            // point; a node whose target misses the head stays put.
            if (!headBase.FrontPoint(target.X, target.Y, out var tb)) continue;
            var (tTheta, tS) = domain.FromPoint(tb);
            grid.MoveNodeToward(row, column, tTheta, tS, 0.45);
        }

        var half = new MeshData();
        var built = grid.Build(half, surface, detail);
        var (zx, zy) = eye.ZoneCentre;
        // The open half has other boundary loops too, so the eye opening is picked by its mean
        // position, within 10 mm of the zone centre in both x and y. Single throws if no loop or
        // more than one qualifies.
        var hole = BoundaryLoops.Find(half, built.FirstTriangle, half.TriangleCount - built.FirstTriangle)
            .Single(loop =>
            {
                double cx = loop.Average(v => half.Positions[v].X), cy = loop.Average(v => half.Positions[v].Y);
                return Math.Abs(cx - zx) < 10 && Math.Abs(cy - zy) < 10;
            });
        var lids = EyeBuilder.BuildLids(half, surface, eye, detail);
        LoopStitcher.Stitch(half, lids.OuterRing, hole,
            v => (half.Positions[v].X, half.Positions[v].Y), (zx, zy));
        // Counted after stitching, so the lids and the joining band belong to the skin, and before
        // the eyeball adds its triangles.
        half.Parts.Add(new MeshPart("Skin", built.FirstTriangle, half.TriangleCount - built.FirstTriangle));

        int eyeStart = half.TriangleCount;
        int pupil = EyeBuilder.BuildEyeball(half, eye, detail);
        half.Parts.Add(new MeshPart("Eye" + MeshMirror.RightSuffix, eyeStart, half.TriangleCount - eyeStart));

        int earStart = half.TriangleCount;
        var ear = EarBuilder.Build(half, headBase, design.Ear, detail);
        half.Parts.Add(new MeshPart("Ear" + MeshMirror.RightSuffix, earStart, half.TriangleCount - earStart));
        half.Landmarks[LandmarkNames.TragionR] = ear.Tragion;

        foreach (var (name, row) in layout.PinnedRows) half.Landmarks[name] = built.Vertex[row * detail, 0];
        // With detail 3, coarse node (4, 2) is built vertex (12, 6).
        foreach (var (name, row, column) in pairedNodes) half.Landmarks[name] = built.Vertex[row * detail, column * detail];
        half.Landmarks[LandmarkNames.EndocanthionR] = lids.Endocanthion;
        half.Landmarks[LandmarkNames.ExocanthionR] = lids.Exocanthion;
        half.Landmarks[LandmarkNames.PupilR] = pupil;
        half.Landmarks[LandmarkNames.Vertex] = built.Crown;
        half.VertexGroups[LandmarkNames.NeckRimGroup] = built.RimLoop.ToArray();

        // Mirroring comes last because only right-hand and midline data has been filled in so far.
        var mesh = MeshMirror.Mirror(half, UvAtlas.MirrorUv);
        return new HeadModel { Mesh = mesh, Design = design, Detail = detail, Surface = surface };
    }

    private static double Deg(double d) => d * Math.PI / 180;
}
