using System.Numerics;

namespace Vexel.Model.Records;

/// <summary>A fitted head mesh with a posed skeleton: the input of the head computation.</summary>
public partial class MeshJson
{
    public List<Vector3> vertices = [];
    public List<Vector3> colors = [];
    public List<Vector2> uvs = [];
    public List<Vector2> uvs2 = [];
    public List<Vector3> normals = [];
    public List<int> triangles = [];
    /// <summary>World position of bone i.</summary>
    public List<Vector3> bonepositions = [];
    /// <summary>World rotation of bone i.</summary>
    public List<Quaternion> bonerotation = [];
    /// <summary>Local scale of bone i (the member name is spelled so on the wire).</summary>
    public List<Vector3> bonelocalsale = [];
    public List<string> bonenames = [];
    public string meta = "";
    public string version = "";
}
