using Vexel.Engine.Json;

namespace Vexel.Rig;

/// <summary>The setup table "FaceLeaderBoneSetup": which bones are leaders and how they behave, and common-bone gains.</summary>
public class DeformLeaderBoneManagerSetup
{
    public List<LeaderBoneData> leaderBones = [];
    public List<CommonBoneData> commonBones = [];

    /// <summary>Reads the table from its JSON text.</summary>
    /// <exception cref="JsonRecordException">The text is not JSON or does not fit the table.</exception>
    public static DeformLeaderBoneManagerSetup Load(string json) => JsonRecord.FromJson<DeformLeaderBoneManagerSetup>(json);
}
