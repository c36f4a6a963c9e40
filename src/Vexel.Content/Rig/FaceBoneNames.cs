namespace Vexel.Content.Rig;

/// <summary>
/// Naming of the face bones: face_&lt;region&gt;[_Lf|_Rt]_jointN, "_Lf" on the character's left (-x) and "_Rt" on the
/// right (+x). One right-side name is spelt "_RT_" (the eyeshadow bone the face guide is fitted to); mirroring keeps it.
/// </summary>
public static class FaceBoneNames
{
    /// <summary>The head root's object name.</summary>
    public const string HeadRoot = "head_M_scale";

    /// <summary>The head root's path below the template root.</summary>
    public const string HeadRootPath = "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale";

    /// <summary>The jaw: chin and jaw-line bones hang below it.</summary>
    public const string Jaw = "Jaw_M";

    public const string Left = "_Lf_";
    public const string Right = "_Rt_";

    // The one right-side name that is spelt in capitals; its mirror is the ordinary left name.
    private const string EyeshadowRight = "face_eyeshadow_RT_joint1";
    private const string EyeshadowLeft = "face_eyeshadow_Lf_joint1";

    /// <summary>Names with this prefix are the bones' pick colliders; they carry no "face", so the follow rule leaves them to the hierarchy.</summary>
    public const string ColliderPrefix = "col_";

    public static bool IsLeft(string name) => name.Contains(Left, StringComparison.Ordinal);

    public static bool IsRight(string name) =>
        name.Contains(Right, StringComparison.Ordinal) || name.Contains("_RT_", StringComparison.Ordinal);

    public static bool IsMidline(string name) => !IsLeft(name) && !IsRight(name);

    /// <summary>The name of the bone on the other side; a midline name is its own mirror.</summary>
    public static string Mirror(string name)
    {
        if (name == EyeshadowRight) return EyeshadowLeft;
        if (name == EyeshadowLeft) return EyeshadowRight;
        if (name.Contains(Left, StringComparison.Ordinal)) return name.Replace(Left, Right, StringComparison.Ordinal);
        if (name.Contains(Right, StringComparison.Ordinal)) return name.Replace(Right, Left, StringComparison.Ordinal);
        if (name.Contains("_RT_", StringComparison.Ordinal)) return name.Replace("_RT_", Left, StringComparison.Ordinal);
        return name;
    }

    /// <summary>Mirrors every segment of a "/"-separated path.</summary>
    public static string MirrorPath(string path) => string.Join('/', path.Split('/').Select(Mirror));

    /// <summary>The collider leaf of a bone: "col_" and the name without its "face_" prefix.</summary>
    public static string ColliderOf(string boneName) =>
        ColliderPrefix + (boneName.StartsWith("face_", StringComparison.Ordinal) ? boneName["face_".Length..] : boneName);
}
