/*
 * Compares straight-line distances between landmark vertices with the norms for a sex and renders
 * them as a Markdown table. Format gets its rows from Take and adds a closing line from HeadSize,
 * so a mesh without a "Skin" part makes the whole report throw. Numbers are written in the
 * invariant culture, so the text is the same on every machine.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vexel.Content.Geometry;

namespace Vexel.Content.Anthropometry;

/// <summary>The norm table's measures taken on a mesh's landmark vertices.</summary>
public static class MeasureReport
{
    public static IReadOnlyList<(FaceMeasure Measure, double Value, double Norm)> Take(MeshData mesh, Sex sex) =>
        FaceNorms.Measures.Select(m => (m, (double)Vector3.Distance(mesh.Landmark(m.From), mesh.Landmark(m.To)), m.Norm(sex))).ToList();

    public static string Format(MeshData mesh, Sex sex)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.AppendLine("| Measure | Landmarks | Norm (mm) | Measured (mm) | Deviation |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var (m, value, norm) in Take(mesh, sex))
        {
            double dev = Math.Round((value - norm) / norm * 100, 1);
            // Rounding comes first, so a deviation of 0.04 counts as zero and gets no sign; the
            // format alone would print "+0.0". A value of 123 against a norm of 120 gives "+2.5".
            string devText = dev == 0 ? "0.0" : dev.ToString("+0.0;-0.0", ci);
            sb.AppendLine(string.Create(ci, $"| {m.Name} | {m.From} - {m.To} | {norm:0.0} | {value:0.00} | {devText}% |"));
        }
        var (breadth, height) = HeadSize(mesh);
        sb.AppendLine();
        sb.AppendLine(string.Create(ci, $"Head breadth (widest skin, ears excluded): {breadth:0.0} mm; crown to chin (vertex - menton): {height:0.0} mm."));
        return sb.ToString();
    }

    /// <summary>Widest extent of the skin in x, and the height from the crown to the menton.</summary>
    public static (double Breadth, double Height) HeadSize(MeshData mesh)
    {
        var skin = mesh.FindPart("Skin") ?? throw new ArgumentException("The mesh has no skin part.", nameof(mesh));
        float max = 0;
        // Walks the part's triangle corners, three indices each, so vertices of other parts don't
        // count.
        for (int t = skin.FirstTriangle * 3; t < (skin.FirstTriangle + skin.TriangleCount) * 3; t++)
            max = Math.Max(max, Math.Abs(mesh.Positions[mesh.Triangles[t]].X));
        return (2 * max, mesh.Landmark(LandmarkNames.Vertex).Y - mesh.Landmark(LandmarkNames.Menton).Y);
    }
}
