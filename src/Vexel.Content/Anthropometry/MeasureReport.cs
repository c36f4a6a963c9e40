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
            string devText = dev == 0 ? "0.0" : dev.ToString("+0.0;-0.0", ci);
            sb.AppendLine(string.Create(ci, $"| {m.Name} | {m.From} - {m.To} | {norm:0.0} | {value:0.00} | {devText}% |"));
        }
        return sb.ToString();
    }
}
