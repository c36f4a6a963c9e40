using Vexel.Content.Anthropometry;
using Vexel.Content.Features;
using Vexel.Content.Maths;
using Vexel.Content.Sculpt;

namespace Vexel.Content.Head;

/// <summary>
/// Where the template's landmarks are meant to be, in frontal coordinates (x right, y up, mm),
/// worked out from the norm table: widths are halved onto each side, heights are stacked from
/// the nasion down and up along the midline with the depth differences of the profile allowed for.
/// </summary>
public sealed record FaceDesign
{
    public required Sex Sex { get; init; }
    public required double NasionY { get; init; }
    public required double TrichionY { get; init; }
    public required double GlabellaY { get; init; }
    public required double PronasaleY { get; init; }
    public required double SubnasaleY { get; init; }
    public required double StomionY { get; init; }
    public required double SublabialeY { get; init; }
    public required double PogonionY { get; init; }
    public required double MentonY { get; init; }
    public required (double X, double Y) Alare { get; init; }
    public required (double X, double Y) Cheilion { get; init; }
    public required double ZygionY { get; init; }
    public required double GonionY { get; init; }
    public required (double X, double Y) Frontotemporale { get; init; }
    public required EyeShape Eye { get; init; }
    public required MouthShape Mouth { get; init; }
    public EarShape Ear { get; init; } = new();

    public double Norm(string measure) => FaceNorms.Measures.First(m => m.Name == measure).Norm(Sex);

    /// <summary>The female template: East Asian female means.</summary>
    public static FaceDesign Female()
    {
        const Sex sex = Sex.Female;
        double N(string m) => FaceNorms.Measures.First(x => x.Name == m).Norm(sex);
        // Vertical measures are straight distances; the expected depth differences between
        // their landmarks come from the profile the sculpt gives the midline.
        static double Rise(double distance, double depthDifference) => Math.Sqrt(distance * distance - depthDifference * depthDifference);

        double nasionY = 36;
        double sn = nasionY - Rise(N("nasal height"), 2.5);
        double sto = sn - Rise(N("upper lip height"), 1.5);
        double sl = sto - Rise(N("lower lip height"), 5.5);
        double me = sn - Rise(N("lower face height"), 17);
        double tr = nasionY + Rise(N("forehead height"), 6);
        double enX = N("intercanthal width") / 2, exX = N("biocular width") / 2;
        var eye = new EyeShape
        {
            Endocanthion = (enX, 30),
            Exocanthion = (exX, 33),
            Pupil = ((enX + exX) / 2, 32.4),
        };
        var mouth = new MouthShape(sto, N("mouth width") / 2, 7.2, 9.6, 0.6);
        return new FaceDesign
        {
            Sex = sex,
            NasionY = nasionY,
            TrichionY = tr,
            GlabellaY = 46,
            PronasaleY = -4,
            SubnasaleY = sn,
            StomionY = sto,
            SublabialeY = sl,
            PogonionY = -67,
            MentonY = me,
            Alare = (N("nasal width") / 2, -8),
            Cheilion = (N("mouth width") / 2, mouth.SeamY(N("mouth width") / 2)),
            ZygionY = 18,
            GonionY = -60,
            Frontotemporale = (N("bitemporal width") / 2, 62),
            Eye = eye,
            Mouth = mouth,
        };
    }
}
