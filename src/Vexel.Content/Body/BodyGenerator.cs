using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;

namespace Vexel.Content.Body;

/// <summary>The generated body parts of the template, each skinned to <see cref="BodySkeleton"/>.</summary>
public sealed class BodyModel
{
    public required SkinnedMeshData Body { get; init; }
    public required SkinnedMeshData Arm { get; init; }
    public required SkinnedMeshData ManNail { get; init; }
    public required SkinnedMeshData WomenNail { get; init; }
    public required ArmShape ArmShape { get; init; }
    public required BodyShape BodyShape { get; init; }
}

/// <summary>
/// Builds the clothed body (with the collar that hides the join to the head's neck), the bare arms and both
/// nail sets, fitted to a generated head's neck rim. Deterministic: the same head gives the same meshes.
/// </summary>
public static class BodyGenerator
{
    /// <summary>Grid cells of the surface extraction, in millimetres: the hands need the finer one.</summary>
    public const double BodyCell = 7.0, ArmCell = 3.0;

    public static BodyModel Generate(HeadModel head)
    {
        var (rim, rimY) = NeckRim(head.Mesh);
        var shape = new BodyShape(rim.Select(p => ((double)p.X, (double)p.Z)).ToList(), rimY);
        var body = SurfaceNets.Extract(shape.Distance, 320, (BodySkeleton.FloorY - 12, rimY + 40), (-200, 260), BodyCell);
        PaintBody(body, shape);
        Collar.Add(body, rim, rimY);
        var (sleeveHem, sleeveAxis, sleeveRadius) = BodyShape.SleeveHem;
        Collar.AddHems(body, sleeveHem - sleeveAxis * 1.2, sleeveAxis, sleeveRadius - 1.6, BodyPalette.Band.Top);
        var (trouserHem, trouserAxis, trouserRadius) = BodyShape.TrouserHem;
        Collar.AddHems(body, trouserHem - trouserAxis * 1.2, trouserAxis, trouserRadius - 1.6, BodyPalette.Band.Trousers);

        var arms = new ArmShape();
        var arm = SurfaceNets.Extract(arms.Distance, 310, (-920, -150), (-95, 110), ArmCell);
        for (int v = 0; v < arm.VertexCount; v++) arm.Uvs[v] = BodyPalette.Uv(BodyPalette.Band.Skin);

        var bodyMesh = SkinWeighting.Body(body);
        var armMesh = SkinWeighting.Arm(arm);
        var womenNail = Nails.Build(arms, Nails.Style.Women);
        var manNail = Nails.Build(arms, Nails.Style.Man);
        return new BodyModel { Body = bodyMesh, Arm = armMesh, ManNail = manNail, WomenNail = womenNail, ArmShape = arms, BodyShape = shape };
    }

    /// <summary>The head's open neck rim in loop order and its height (the rim is level).</summary>
    public static (List<System.Numerics.Vector3> Rim, double Y) NeckRim(MeshData head)
    {
        var loop = head.VertexGroups[LandmarkNames.NeckRimGroup].Select(i => head.Positions[i]).ToList();
        return (loop, loop.Average(p => (double)p.Y));
    }

    private static void PaintBody(MeshData mesh, BodyShape shape)
    {
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            var q = new Vec3(Math.Abs(p.X), p.Y, p.Z);
            var garment = shape.GarmentAt(q);
            // Ramps wider than a cell put each colour change exactly at its height.
            float vv = garment is Garment.Sole or Garment.Shoe
                ? BodyPalette.RampV(p.Y, BodyShape.SoleTopY, BodyCell, BodyPalette.Band.Sole, BodyPalette.Band.Shoe)
                : BodyPalette.RampV(p.Y, BodyShape.HemY, BodyCell, BodyPalette.Band.Trousers, BodyPalette.Band.Top);
            mesh.Uvs[v] = new System.Numerics.Vector2(0.5f, vv);
        }
    }
}
