using System.Numerics;

namespace Vexel.Rig;

/// <summary>The undo record of the whole rig: the pose and rest position of every bone, by object name.</summary>
public class Snapshot
{
    /// <summary>The region (detail) toggle selected when the snapshot was taken.</summary>
    public string toggleName = "";

    /// <summary>The part toggle selected when the snapshot was taken.</summary>
    public string partName = "";

    public Dictionary<string, BoneData> map = [];

    /// <summary>One bone's state.</summary>
    public class BoneData
    {
        /// <summary>Local position.</summary>
        public Vector3 curPos;

        /// <summary>Rest position in the head root's frame.</summary>
        public Vector3 defaultPos;

        /// <summary>Local scale.</summary>
        public Vector3 curScale;

        /// <summary>The leader's editing flag; false for common bones.</summary>
        public bool editing;
    }
}
