/*
 * Tests how materials store values, take defaults from their shader and are copied, and when
 * renderers and mesh filters make a private copy of a shared asset. A material keeps its own
 * values apart from the shader's declarations: HasProperty asks the shader, while the getters
 * return a stored value first and the declared default otherwise. The last two tests cover copying
 * on first access, where reading Material or Mesh replaces the shared object in that component.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    /// <summary>
    /// Looked up on each use; CopiesAreIndependent compares it by reference, so Find must return
    /// the same object for the same name.
    /// </summary>
    private static Shader Face => Shader.Find(BuiltinShaders.FaceMakeup)!;

    /// <summary>
    /// Names are matched by exact case: _Lip is declared and _lip is not.
    /// </summary>
    [Theory]
    [InlineData("_MainTex", true)]
    [InlineData("_MainTex_org", true)]
    [InlineData("_AreaTex", true)]
    [InlineData("_R", true)]
    [InlineData("_Hue", true)]
    [InlineData("_Value", true)]
    [InlineData("_Lip", true)]
    [InlineData("_LipDensity", true)]
    [InlineData("_EyeBrow_H", true)]
    [InlineData("_DoubleEye_V", true)]
    [InlineData("_MakeUpAll_S", true)]
    [InlineData("_FaceTatooDensity", true)]
    [InlineData("_AlphaScale", false)]
    [InlineData("_lip", false)]
    public void FaceShaderDeclaresTheMakeupProperties(string property, bool declared)
    {
        Assert.Equal(declared, new Material(Face).HasProperty(property));
    }

    [Fact]
    public void BuiltinShadersAreFoundByName()
    {
        // These counts are tied to the built-in shader's declarations, so adding a makeup layer or
        // a texture property means changing them here.
        Assert.Equal(10, BuiltinShaders.MakeupLayers.Count);
        Assert.Equal(13, BuiltinShaders.TextureProperties(Face).Count());
        foreach (var name in new[] { "Unlit/Texture", "Unlit/Color", "Vexel/Skin", "Unlit/Faceshader_makeup" })
            Assert.Equal(name, Shader.Find(name)!.Name);
        // An unknown name gives null instead of a substitute shader.
        Assert.Null(Shader.Find("Standard"));
        var skin = new Material(Shader.Find(BuiltinShaders.Skin)!);
        Assert.True(skin.HasProperty("_Saturation"));
        Assert.False(skin.HasProperty("_Lip"));
    }

    [Fact]
    public void UndeclaredValuesAreKeptAndDefaultsComeFromTheShader()
    {
        var m = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        m.SetFloat("_AlphaScale", 0.25f);
        Assert.False(m.HasProperty("_AlphaScale"));
        Assert.Equal(0.25f, m.GetFloat("_AlphaScale"));

        var face = new Material(Face);
        Assert.Equal(1f, face.GetFloat("_LipDensity")); // declared default
        Assert.Equal(1f, face.GetFloat("_Lip_S"));
        Assert.Equal(0f, face.GetFloat("_Lip_H"));
        Assert.Null(face.GetTexture("_Lip"));
        Assert.Equal(Vector2.One, face.GetTextureScale("_Lip"));
        Assert.Equal(Color.White, face.Color);

        // Ints and floats share one stored value per name, so either getter sees what the other
        // setter wrote.
        face.SetInt("_Hue", 25);
        Assert.Equal(25, face.GetInt("_Hue"));
        Assert.Equal(25f, face.GetFloat("_Hue"));
        face.SetFloat("_Hue", -6.7f);
        // Rounding down or to the nearest would give -7 here.
        Assert.Equal(-6, face.GetInt("_Hue")); // toward zero

        var tex = new Texture2D(2, 2);
        face.SetTexture("_Lip", tex);
        face.SetTextureOffset("_Lip", new Vector2(0.1f, -0.2f));
        Assert.Same(tex, face.GetTexture("_Lip"));
        Assert.Equal(new Vector2(0.1f, -0.2f), face.GetTextureOffset("_Lip"));
        // Setting the offset leaves the scale at its default of one.
        Assert.Equal(Vector2.One, face.GetTextureScale("_Lip"));

        // A shader change keeps the values; HasProperty follows the new shader.
        face.Shader = Shader.Find(BuiltinShaders.UnlitTexture)!;
        Assert.False(face.HasProperty("_Lip"));
        Assert.Same(tex, face.GetTexture("_Lip"));
    }

    [Fact]
    public void CopiesAreIndependent()
    {
        var src = new Material(Face) { Name = "head" };
        var tex = new Texture2D(1, 1);
        src.SetTexture("_MainTex", tex);
        src.SetColor("_Color", Color.Red);
        src.SetVector("_Extra", new Vector4(1, 2, 3, 4));
        src.SetFloat("_LipDensity", 0.5f);
        src.RenderQueue = 2450;

        var copy = new Material(src);
        var clone = EngineObject.Instantiate(src);
        // Changed only after both copies exist, so a copy that shared its storage with the source
        // would read 0.9 instead of 0.5.
        src.SetFloat("_LipDensity", 0.9f);
        foreach (var c in new[] { copy, clone })
        {
            Assert.Same(Face, c.Shader);
            Assert.Same(tex, c.MainTexture);
            Assert.Equal(Color.Red, c.Color);
            Assert.Equal(new Vector4(1, 2, 3, 4), c.GetVector("_Extra"));
            Assert.Equal(0.5f, c.GetFloat("_LipDensity"));
            Assert.Equal(2450, c.RenderQueue);
        }
        // Instantiate marks the name of the new material.
        Assert.Equal("head(Clone)", clone.Name);

        var other = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        other.SetFloat("_Old", 3);
        // The whole set of values is replaced, so _Old disappears, but the target keeps its own
        // shader.
        other.CopyPropertiesFrom(src);
        Assert.Equal(0.9f, other.GetFloat("_LipDensity"));
        Assert.False(other.IsSet("_Old"));
        Assert.Same(Shader.Find(BuiltinShaders.UnlitColor), other.Shader);
    }

    [Fact]
    public void QueueAndTransparency()
    {
        var m = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        Assert.Equal(Shader.GeometryQueue, m.RenderQueue);
        Assert.False(m.IsTransparent);
        m.IsTransparent = true;
        // The transparency flag moves the material to the transparent queue without a queue being
        // set by hand.
        Assert.Equal(Shader.TransparentQueue, m.RenderQueue);
        // A value of -1 clears the setting and brings back the geometry queue this shader started
        // with.
        m.RenderQueue = -1;
        Assert.Equal(Shader.GeometryQueue, m.RenderQueue);
        Assert.True(new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!).IsTransparent);
    }

    [Fact]
    public void RendererMaterialIsInstancedOnFirstAccess()
    {
        var shared = new Material(Face) { Name = "head" };
        var r = new SceneObject("head").AddComponent<MeshRenderer>();
        // One material fills both slots, so the test can tell that a copy is made per slot.
        r.SharedMaterials = [shared, shared];

        // The first read clones the material and puts the clone in slot 0. From then on
        // SharedMaterial returns that clone too.
        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial);
        own.SetFloat("_LipDensity", 0.3f);
        Assert.Equal(1f, shared.GetFloat("_LipDensity"));
        Assert.Same(shared, r.SharedMaterials[1]); // other slots stay shared until Materials is read

        // Slot 0 already holds its own copy and keeps it; slot 1 gets one now.
        var all = r.Materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(shared, all[1]);

        // A copy of the object shares the instanced material and instances it on its own first access.
        var copy = EngineObject.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
        // The copied renderer made its own clone, and that must not disturb the material in the
        // first renderer.
        Assert.Same(own, r.Material);

        var assigned = new Material(Face);
        r.Material = assigned;
        // An assigned material counts as the renderer's own, so reading it back makes no further
        // copy.
        Assert.Same(assigned, r.Material);
    }

    [Fact]
    public void MeshFilterCopiesItsMeshOnFirstMeshAccess()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        var f = new SceneObject("f").AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        // Works as with renderer materials: the first read of Mesh copies the shared mesh and
        // replaces SharedMesh in this filter, so later edits leave the source alone.
        var own = f.Mesh!;
        Assert.NotSame(mesh, own);
        Assert.Same(own, f.SharedMesh);
        Assert.Same(own, f.Mesh);
        // Compares the elements, so the copy must carry the same vertex data.
        Assert.Equal(mesh.Vertices, own.Vertices);
    }
}
