using System.Text;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.Raylib;

/// <summary>GLSL 330 programs of the built-in shaders. Uniform names are the shader's property names.</summary>
internal static class ShaderSources
{
    /// <summary>Attribute names raylib binds to locations 0 (position), 1 (uv) and 2 (normal) when it links.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        out vec2 v_uv;
        out vec3 v_normal;
        void main()
        {
            v_uv = vertexTexCoord;
            v_normal = mat3(u_normalMatrix) * vertexNormal;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 v_uv;
        in vec3 v_normal;
        out vec4 finalColor;
        uniform vec3 u_lightDir;

        """;

    // HSV helpers (hue in 0..1) shared by the skin tint and the makeup layers.
    private const string Hsv = """
        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }
        vec3 hsv2rgb(vec3 c)
        {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }

        """;

    private const string Tint = """
        uniform float _R;
        uniform float _G;
        uniform float _B;
        uniform int _Hue;
        uniform float _Saturation;
        uniform float _Value;
        vec3 skinTint(vec3 c)
        {
            c = clamp(c + vec3(_R, _G, _B), 0.0, 1.0);
            if (_Hue == 0 && _Saturation == 0.0 && _Value == 0.0) return c;
            vec3 h = rgb2hsv(c);
            h.x = fract(h.x + float(_Hue) / 360.0);
            h.y = clamp(h.y + _Saturation, 0.0, 1.0);
            h.z = clamp(h.z + _Value, 0.0, 1.0);
            return hsv2rgb(h);
        }

        """;

    // One light for every lit surface, so the head, its neck and the body meet at the same brightness: a key at
    // the camera, a little above it, wrapped round the form. It saturates before the surface faces it squarely, so
    // whatever faces the viewer shows its texture as it is (a photo texture already carries its light) and the
    // form comes from the fall-off toward the outline.
    private const string Light = """
        float shade(vec3 n)
        {
            float len = length(n);
            if (len < 1e-6) return 1.0;
            n /= len;
            // Our front faces are clockwise on screen, which GL calls back faces.
            if (gl_FrontFacing) n = -n;
            float wrap = clamp((dot(n, u_lightDir) + 0.25) / 1.25, 0.0, 1.0);
            return min(1.0, 0.45 + 0.6 * wrap);
        }

        """;

    private static string Sampler(string name) => $"uniform sampler2D {name};\nuniform vec4 {name}_ST;\n";

    private static string Uv(string name) => $"(v_uv * {name}_ST.xy + {name}_ST.zw)";

    /// <summary>Fragment programs by shader name.</summary>
    public static IReadOnlyDictionary<string, string> Fragments { get; } = new Dictionary<string, string>
    {
        [BuiltinShaders.UnlitTexture] = Header + Sampler("_MainTex") + $$"""
            void main() { finalColor = texture(_MainTex, {{Uv("_MainTex")}}); }
            """,
        [BuiltinShaders.UnlitColor] = Header + """
            uniform vec4 _Color;
            void main() { finalColor = _Color; }
            """,
        [BuiltinShaders.UnlitTransparent] = Header + Sampler("_MainTex") + $$"""
            uniform vec4 _Color;
            void main() { finalColor = texture(_MainTex, {{Uv("_MainTex")}}) * _Color; }
            """,
        // The main texture's alpha is the skin mask: the tint reaches skin (alpha 1) and leaves clothes (alpha 0)
        // as they are. The surface is opaque, so the mask never shows as transparency.
        [BuiltinShaders.Skin] = Header + Hsv + Tint + Light + Sampler("_MainTex") + $$"""
            uniform vec4 _Color;
            void main()
            {
                vec4 t = texture(_MainTex, {{Uv("_MainTex")}});
                vec3 c = t.rgb * _Color.rgb;
                c = mix(c, skinTint(c), t.a);
                finalColor = vec4(c * shade(v_normal), _Color.a);
            }
            """,
        // Pigment on skin: the brow picture's colour multiplies the skin under it, taken from the blurred head
        // picture so the customer's own brow hairs do not show through; its coverage is scaled by the density.
        [BuiltinShaders.Eyebrow] = Header + Light + Sampler("_MainTex") + Sampler("_FaceTex") + $$"""
            uniform float _AlphaScale;
            void main()
            {
                vec2 uv = {{Uv("_MainTex")}};
                // A brow moved by its offset must not wrap round to the far side of the atlas.
                vec4 brow = (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) ? vec4(0.0) : texture(_MainTex, uv);
                vec3 skin = texture(_FaceTex, {{Uv("_FaceTex")}}).rgb;
                finalColor = vec4(brow.rgb * skin * shade(v_normal), clamp(brow.a * _AlphaScale, 0.0, 1.0));
            }
            """,
        [BuiltinShaders.FaceMakeup] = FaceMakeup(),
    };

    /// <summary>
    /// The head shader: the tinted skin, then each makeup layer in order, each with its own named sampler
    /// (Mesa rejects loop-indexed sampler arrays), lit like the body, then the region highlight.
    /// </summary>
    private static string FaceMakeup()
    {
        var s = new StringBuilder(Header).Append(Hsv).Append(Tint).Append(Light);
        s.Append(Sampler("_MainTex")).Append(Sampler("_MainTex_org")).Append(Sampler("_AreaTex"));
        s.Append("uniform vec4 _Color;\n");
        foreach (var k in BuiltinShaders.MakeupLayers)
        {
            s.Append(Sampler(k));
            s.Append($"uniform float {k}{BuiltinShaders.DensitySuffix};\nuniform float {k}_H;\nuniform float {k}_S;\nuniform float {k}_V;\n");
        }
        s.Append("""
            vec3 layer(vec3 c, sampler2D tex, vec2 uv, float density, float h, float sat, float val)
            {
                if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return c;
                vec4 l = texture(tex, uv);
                float a = clamp(l.a * density, 0.0, 1.0);
                if (a <= 0.0) return c;
                vec3 rgb = l.rgb;
                if (h != 0.0 || sat != 1.0 || val != 1.0)
                {
                    vec3 x = rgb2hsv(rgb);
                    x.x = fract(x.x + h / 360.0);
                    x.y = clamp(x.y * sat, 0.0, 1.0);
                    x.z = clamp(x.z * val, 0.0, 1.0);
                    rgb = hsv2rgb(x);
                }
                return mix(c, rgb, a);
            }
            void main()
            {
                vec4 base = texture(_MainTex, 
            """).Append(Uv("_MainTex")).Append(") * _Color;\n    vec3 c = skinTint(base.rgb);\n");
        foreach (var k in BuiltinShaders.MakeupLayers)
            s.Append($"    c = layer(c, {k}, {Uv(k)}, {k}{BuiltinShaders.DensitySuffix}, {k}_H, {k}_S, {k}_V);\n");
        // The makeup is pigment on the skin, so it is lit with it; the region highlight is a marker and is not.
        s.Append("    c *= shade(v_normal);\n");
        s.Append("    vec4 area = texture(_AreaTex, ").Append(Uv("_AreaTex")).Append(");\n");
        s.Append("    c = mix(c, area.rgb, area.a);\n    finalColor = vec4(c, base.a);\n}\n");
        return s.ToString();
    }
}
