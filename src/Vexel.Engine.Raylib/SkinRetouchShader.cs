using Vexel.Engine.Rendering;
using P = Vexel.Engine.Rendering.ShaderProperty;

namespace Vexel.Engine.Raylib;

/// <summary>
/// The skin retouch shader the skin passes draw their plane with: the head texture smoothed toward its blurred
/// copy ("_SecondTex") by "_face_Blend" and lightened by "_face_Light". Compiled with the other programs when the
/// window opens.
/// </summary>
internal static class SkinRetouchShader
{
    public const string Name = "Vexel/SkinRetouch";

    public static Shader Declaration() =>
        new(Name, [P.Texture("_MainTex"), P.Texture("_SecondTex"), P.Float("_face_Blend"), P.Float("_face_Light")]);

    // Smoothing follows the blurred copy only where the picture is already close to it, so pores and blotches
    // soften while brows, lashes, lids and lips (far from their blurred copy) keep their edges.
    public const string Fragment = """
        #version 330
        in vec2 v_uv;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _SecondTex;
        uniform float _face_Blend;
        uniform float _face_Light;
        void main()
        {
            vec3 c = texture(_MainTex, v_uv).rgb;
            vec3 soft = texture(_SecondTex, v_uv).rgb;
            float edge = smoothstep(0.05, 0.18, distance(c, soft));
            c = mix(c, soft, clamp(_face_Blend, 0.0, 1.0) * (1.0 - edge));
            c = mix(c, vec3(1.0), clamp(_face_Light, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;
}
