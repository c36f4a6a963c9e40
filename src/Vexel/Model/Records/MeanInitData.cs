using System.Numerics;

namespace Vexel.Model.Records;

/// <summary>The template's vertices and bones as created; in memory only.</summary>
public class MeanInitData
{
    public List<VertexData> Vertices = [];
    public Dictionary<string, BoneData> Bones = [];

    public class VertexData
    {
        public Vector3 localPosition;
    }

    public class BoneData
    {
        public Vector3 localPosition;
        public Quaternion localRotation = Quaternion.Identity;
        public Vector3 localScale = Vector3.One;
        /// <summary>World position.</summary>
        public Vector3 Position;
    }
}
