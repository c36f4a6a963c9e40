namespace Vexel.Content.Anthropometry;

/// <summary>
/// Names of the landmark vertices the head keeps. Paired landmarks end in "_R" (the character's
/// right, +x) or "_L" (left, -x).
/// </summary>
public static class LandmarkNames
{
    public const string Trichion = "trichion";
    public const string Glabella = "glabella";
    public const string Nasion = "nasion";
    public const string Pronasale = "pronasale";
    public const string Subnasale = "subnasale";
    public const string LabraleSuperius = "labrale_superius";
    public const string Stomion = "stomion";
    public const string LabraleInferius = "labrale_inferius";
    public const string Sublabiale = "sublabiale";
    public const string Pogonion = "pogonion";
    public const string Menton = "menton";
    public const string Vertex = "vertex";

    public const string EndocanthionR = "endocanthion_R", EndocanthionL = "endocanthion_L";
    public const string ExocanthionR = "exocanthion_R", ExocanthionL = "exocanthion_L";
    public const string AlareR = "alare_R", AlareL = "alare_L";
    public const string CheilionR = "cheilion_R", CheilionL = "cheilion_L";
    public const string ZygionR = "zygion_R", ZygionL = "zygion_L";
    public const string GonionR = "gonion_R", GonionL = "gonion_L";
    public const string FrontotemporaleR = "frontotemporale_R", FrontotemporaleL = "frontotemporale_L";
    public const string PupilR = "pupil_R", PupilL = "pupil_L";
    public const string TragionR = "tragion_R", TragionL = "tragion_L";

    /// <summary>The vertex list of the open neck rim, in loop order.</summary>
    public const string NeckRimGroup = "neck_rim";
}
