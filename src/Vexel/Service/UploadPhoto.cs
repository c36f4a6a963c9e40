using Vexel.Engine.Imaging;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Model;

namespace Vexel.Service;

/// <summary>
/// Turns the service's photo-to-model reply into a shown head. On the desktop the stored sample under the
/// streaming-assets folder is the start-up head.
/// </summary>
public sealed class UploadPhoto : Behaviour
{
    /// <summary>The folder of the shipped sample ("Model" under the streaming assets); another sample may be chosen.</summary>
    public static string SampleFolder { get; set; } = "Model";

    public string m_LDObjJson = "";
    public Texture2D? m_TextureData;
    public Texture2D? m_PostTextureData;
    public string m_RoleJson = "";

    /// <summary>Builds the head from the shipped files, without download: gender, height 180, weight 75.</summary>
    public bool LoadFromLocalFile(int sex)
    {
        var manager = ModelDataManager.Instance ?? throw new InvalidOperationException("The model manager is not running.");
        manager.roleGender = sex;
        var folder = Path.Combine(Application.StreamingAssetsPath, SampleFolder);
        var result = File.ReadAllText(Path.Combine(folder, "retJson.json"));
        m_LDObjJson = File.ReadAllText(Path.Combine(folder, "finalMesh.json"));
        m_TextureData = new Texture2D(1, 1) { Name = "finalTexture" };
        m_TextureData.LoadImage(File.ReadAllBytes(Path.Combine(folder, "finalTexture.jpg")));
        m_PostTextureData = new Texture2D(1, 1) { Name = "postTexture" };
        m_PostTextureData.LoadImage(File.ReadAllBytes(Path.Combine(folder, "postTexture.jpg")));
        var role = manager.CalculateLowPolyFaceJson(m_LDObjJson, sex, 180, 75, result);
        if (role == null)
        {
            Log.Warning("LoadFromLocalFile: the template is not loaded yet");
            return false;
        }
        m_RoleJson = role;
        return manager.LoadLowPolyFace(role, m_TextureData, m_PostTextureData);
    }
}
