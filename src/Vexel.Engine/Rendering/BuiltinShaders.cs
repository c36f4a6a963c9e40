using System.Numerics;
using Vexel.Engine.Mathematics;
using P = Vexel.Engine.Rendering.ShaderProperty;

namespace Vexel.Engine.Rendering;

/// <summary>
/// Names and property lists of the shaders every backend provides. The skin tint is an offset: the skin
/// colour is tex x _Color + (_R, _G, _B), then its hue turns by _Hue degrees and _Saturation and _Value are
/// added to its saturation and value. <see cref="Skin"/> weights the tint by its main texture's alpha, a skin
/// mask (0 on clothes). A makeup layer K is composited over the skin in layer order with
/// alpha = K.a x K+"Density", its colour turned by K+"_H" degrees and its saturation and value scaled by
/// K+"_S" and K+"_V".
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string Skin = "Vexel/Skin";
    public const string FaceMakeup = "Unlit/Faceshader_makeup";

    /// <summary>
    /// The eyebrow object's shader: the brow picture "_MainTex" (head texture space) with its coverage scaled by
    /// "_AlphaScale", laid like pigment over the skin colour that "_FaceTex" (the blurred head picture) gives.
    /// </summary>
    public const string Eyebrow = "Vexel/Eyebrow";

    /// <summary>The makeup layer keys in compositing order; each is a texture property of <see cref="FaceMakeup"/>.</summary>
    public static readonly IReadOnlyList<string> MakeupLayers =
    [
        "_MakeUpAll", "_EyeBrow", "_Eyelash", "_EyeShadow", "_Pupil",
        "_Foundation", "_Shadow", "_Lip", "_FaceTatoo", "_DoubleEye",
    ];

    public const string DensitySuffix = "Density";

    private static IEnumerable<P> SkinTint() =>
    [
        P.Float("_R"), P.Float("_G"), P.Float("_B"),
        P.Int("_Hue"), P.Float("_Saturation"), P.Float("_Value"),
    ];

    internal static void RegisterAll()
    {
        Shader.Register(new Shader(UnlitTexture, [P.Texture("_MainTex")]));
        Shader.Register(new Shader(UnlitColor, [P.Color("_Color", Color.White)]));
        Shader.Register(new Shader(UnlitTransparent, [P.Texture("_MainTex"), P.Color("_Color", Color.White)], Shader.TransparentQueue));
        Shader.Register(new Shader(Eyebrow,
            [P.Texture("_MainTex", DefaultTexture.Clear), P.Texture("_FaceTex"), P.Float("_AlphaScale", 1f)], Shader.TransparentQueue));
        Shader.Register(new Shader(Skin, [P.Texture("_MainTex"), P.Color("_Color", Color.White), .. SkinTint()]));

        var face = new List<P>
        {
            P.Texture("_MainTex"), P.Texture("_MainTex_org"), P.Texture("_AreaTex", DefaultTexture.Clear),
            P.Color("_Color", Color.White),
        };
        face.AddRange(SkinTint());
        foreach (var k in MakeupLayers)
        {
            face.Add(P.Texture(k, DefaultTexture.Clear));
            face.Add(P.Float(k + DensitySuffix, 1f));
            face.Add(P.Float(k + "_H"));
            face.Add(P.Float(k + "_S", 1f));
            face.Add(P.Float(k + "_V", 1f));
        }
        Shader.Register(new Shader(FaceMakeup, face));
    }

    /// <summary>Texture properties of a shader in declaration order.</summary>
    public static IEnumerable<string> TextureProperties(Shader shader) =>
        shader.Properties.Where(p => p.Type == ShaderPropertyType.Texture).Select(p => p.Name);

    internal static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
