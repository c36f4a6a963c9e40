using System.Numerics;

namespace Vexel.Model.Records;

/// <summary>The local transforms of every bone of the bone list: one simulated operation.</summary>
public partial class DeformJson
{
    public List<Vector3> bonelocalpositions = [];
    public List<Quaternion> bonelocalrotation = [];
    public List<Vector3> bonelocalscale = [];
}

/// <summary>A saved set: a deformation, an avatar part selection and makeup layers.</summary>
public class DeformItem
{
    public DeformJson deform = new();
    public Apperance apperance = new();
    public MakeupJson makeup = new();
}
