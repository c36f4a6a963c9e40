using System.Numerics;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Models;

/// <summary>
/// A model as files: a tree of nodes (names, tags, layers, local poses) with renderers, materials and sphere
/// colliders, whose meshes are binary mesh files and whose textures are images beside the description.
/// Generated content is written in this form; <see cref="ModelLoader"/> turns it into a template object.
/// </summary>
public class ModelDescription
{
    public string name = "";
    /// <summary>Adds an animator to the root.</summary>
    public bool animator;
    public ModelNode root = new();
}

public class ModelNode
{
    public string name = "";
    public string tag = "Untagged";
    public int layer;
    public bool active = true;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    /// <summary>"" for none, "mesh" for a mesh filter and renderer, "skinned" for a skinned renderer.</summary>
    public string renderer = "";
    /// <summary>Resource path of the binary mesh file, stored as ".bytes" (path without extension).</summary>
    public string mesh = "";
    /// <summary>Skinned renderers: the bone paths from the model root, in bone-index order.</summary>
    public List<string> bones = [];
    public string rootBone = "";
    public List<ModelMaterial> materials = [];
    /// <summary>Above zero: a sphere collider of this radius at the node's origin.</summary>
    public float sphereColliderRadius;
    public List<ModelNode> children = [];
}

public class ModelMaterial
{
    public string name = "";
    public string shader = "";
    /// <summary>-1 keeps the shader's queue.</summary>
    public int renderQueue = -1;
    public List<ModelTexture> textures = [];
    public List<ModelFloat> floats = [];
    public List<ModelColor> colors = [];
}

public class ModelTexture
{
    public string property = "";
    /// <summary>Resource path of the image (without extension).</summary>
    public string file = "";
    public Vector2 offset;
    public Vector2 scale = Vector2.One;
}

public class ModelFloat
{
    public string property = "";
    public float value;
}

public class ModelColor
{
    public string property = "";
    public Color value = Color.White;
}
