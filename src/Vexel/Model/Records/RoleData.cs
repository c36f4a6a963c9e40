namespace Vexel.Model.Records;

/// <summary>A role with its two textures as Base64 JPEG, as the account flow stores it.</summary>
public class RoleData
{
    public string name = "";
    public RoleJson role = new();
    public string textureJPG = "";
    public string postTextureJPG = "";
}
