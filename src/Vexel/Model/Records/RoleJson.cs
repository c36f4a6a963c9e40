using System.Numerics;

namespace Vexel.Model.Records;

/// <summary>The personalised head: fitted vertices and texture coordinates plus the template skeleton's local pose.</summary>
public partial class RoleJson
{
    /// <summary>1 male, 0 female, -1 none.</summary>
    public int gender;
    public float height;
    public float weight;
    public CalculateResultDataJson retJsonData = new();
    public List<Vector3> vertices = [];
    public List<Vector2> uv = [];
    public List<Vector2> uv2Type = [];
    public List<Vector3> bonelocalpositions = [];
    public List<Quaternion> bonelocalrotation = [];
    public List<Vector3> bonelocalscale = [];
    public string meta = "";
    public string version = "";
}
