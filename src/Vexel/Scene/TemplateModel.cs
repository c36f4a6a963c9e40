using Vexel.Engine.Assets;
using Vexel.Engine.Models;
using Vexel.Engine.Rendering;

namespace Vexel.Scene;

/// <summary>
/// The template model and its companions as the program ships them: generated files below the built-in resources
/// (written by the content generator), registered here as the template prefab the model manager instantiates and
/// as the catalogue entries the makeup and guide code loads by key. Main thread.
/// </summary>
public static class TemplateModel
{
    /// <summary>Resource path of the template prefab (the model manager's template).</summary>
    public const string PrefabPath = "Model/Template";

    /// <summary>Resource paths (without extension) of the generated model descriptions.</summary>
    public const string DescriptionPath = "Model/Template/template";
    public const string EyebrowDescriptionPath = "Model/MakeupObj_Eyebrow/MakeupObj_Eyebrow";
    public const string GuideDescriptionPath = "Model/MarquartMask/MarquartMask";

    /// <summary>The template's head pictures: the colour atlas (also "_MainTex_org") and its blurred post copy.</summary>
    public const string HeadTexturePath = "Model/Template/head_color";
    public const string HeadPostTexturePath = "Model/Template/head_post";

    /// <summary>Catalogue keys.</summary>
    public const string EyebrowKey = "MakeupObj_Eyebrow";
    public const string GuideKey = "MarquartMask";
    public const string NoneTextureKey = "GO_noneTex";

    /// <summary>Label of the makeup pictures a saved makeup set is restored from.</summary>
    public const string MakeupLabel = "MakeUp";

    /// <summary>Folder of the makeup pictures below the resources; each file is named by its catalogue key.</summary>
    public const string MakeupFolder = "Makeup/";

    /// <summary>The makeup pictures that ship with the template, by catalogue key (the file's name).</summary>
    public const string LipTexture = "MakeUp_Lip_01";
    public const string EyeShadowTexture = "MakeUp_EyeShadow_01";

    /// <summary>The default eyebrow picture: the eyebrow object draws it.</summary>
    public const string DefaultEyebrowTexture = "MakeUp_EyeBrow_01";

    public static IReadOnlyList<string> MakeupTextures { get; } = [LipTexture, EyeShadowTexture, DefaultEyebrowTexture];

    /// <summary>
    /// Registers the template prefab at <see cref="PrefabPath"/> and the catalogue entries "MakeupObj_Eyebrow",
    /// "MarquartMask", "GO_noneTex" and the "MakeUp" pictures. Safe to call again (later calls replace the entries).
    /// The files are read on first load, from <see cref="Resources.Root"/>.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterPrefab(PrefabPath, () => ModelLoader.LoadTemplate(DescriptionPath));
        AssetCatalogue.RegisterPrefab(EyebrowKey, () => ModelLoader.LoadTemplate(EyebrowDescriptionPath));
        AssetCatalogue.RegisterPrefab(GuideKey, () => ModelLoader.LoadTemplate(GuideDescriptionPath));
        // Clearing a layer puts "GO_noneTex" on it, so a saved set names it; labelled with the makeup so it restores.
        AssetCatalogue.RegisterAsset(NoneTextureKey, () => Picture(NoneTextureKey)!, MakeupLabel);
        foreach (var key in MakeupTextures) AssetCatalogue.RegisterAsset(key, () => Picture(key)!, MakeupLabel);
    }

    /// <summary>The template prefab (built on first use), or null when its files are missing.</summary>
    public static Engine.Scene.SceneObject? LoadPrefab() => Resources.Load<Engine.Scene.SceneObject>(PrefabPath);

    private static Texture2D? Picture(string key) => Resources.Load<Texture2D>(MakeupFolder + key);
}
