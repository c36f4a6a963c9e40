namespace Vexel.Content.Anthropometry;

/// <summary>One facial measure: the straight distance between two landmarks, and its adult means.</summary>
public sealed record FaceMeasure(string Name, string From, string To, double MaleMm, double FemaleMm)
{
    public double Norm(Sex sex) => sex == Sex.Female ? FemaleMm : MaleMm;
}

public enum Sex { Male, Female }

/// <summary>
/// Soft-tissue facial measures of East Asian adults (means in millimetres, male / female), taken
/// between landmarks as straight caliper distances. These are the proportions the template
/// head is modelled to.
/// </summary>
public static class FaceNorms
{
    public static readonly IReadOnlyList<FaceMeasure> Measures = new[]
    {
        new FaceMeasure("forehead height", LandmarkNames.Trichion, LandmarkNames.Nasion, 72.2, 67.5),
        new FaceMeasure("nasal height", LandmarkNames.Nasion, LandmarkNames.Subnasale, 51.0, 47.6),
        new FaceMeasure("lower face height", LandmarkNames.Subnasale, LandmarkNames.Menton, 76.4, 69.5),
        new FaceMeasure("upper lip height", LandmarkNames.Subnasale, LandmarkNames.Stomion, 25.5, 24.0),
        new FaceMeasure("lower lip height", LandmarkNames.Stomion, LandmarkNames.Sublabiale, 22.5, 20.7),
        new FaceMeasure("intercanthal width", LandmarkNames.EndocanthionR, LandmarkNames.EndocanthionL, 32.2, 32.1),
        new FaceMeasure("eye fissure width R", LandmarkNames.ExocanthionR, LandmarkNames.EndocanthionR, 34.0, 33.7),
        new FaceMeasure("eye fissure width L", LandmarkNames.ExocanthionL, LandmarkNames.EndocanthionL, 34.0, 33.7),
        new FaceMeasure("biocular width", LandmarkNames.ExocanthionR, LandmarkNames.ExocanthionL, 98.2, 94.4),
        new FaceMeasure("nasal width", LandmarkNames.AlareR, LandmarkNames.AlareL, 43.2, 40.7),
        new FaceMeasure("mouth width", LandmarkNames.CheilionR, LandmarkNames.CheilionL, 55.9, 52.0),
        new FaceMeasure("bitemporal width", LandmarkNames.FrontotemporaleR, LandmarkNames.FrontotemporaleL, 115.3, 111.2),
        new FaceMeasure("bizygomatic width", LandmarkNames.ZygionR, LandmarkNames.ZygionL, 133.8, 130.1),
        new FaceMeasure("bigonial width", LandmarkNames.GonionR, LandmarkNames.GonionL, 106.6, 96.8),
    };
}
