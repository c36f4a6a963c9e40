using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Measure;

/// <summary>
/// Builds the measurement templates in code and registers them under their resource paths: the rod
/// "MeasureLine/SideLine", the dimension line "MeasureLine/MiddleLine", the guide plane "MeasurePlane/Plane" and
/// the guide line "MeasurePlane/Line". Each is built on its first load.
/// </summary>
public static class MeasurePrefabs
{
    /// <summary>
    /// The layer of every measurement object: the main view draws it, the comparison window's cameras do not, since
    /// they would show the rods and planes without the labels, which only the main view paints.
    /// </summary>
    public const string LayerName = "Measure";

    /// <summary>Registers the four templates. Main thread, at start-up before the managers become active.</summary>
    public static void Register()
    {
        Resources.RegisterPrefab(MeasureLineMgr.SideLineResource, () => OnMeasureLayer(BuildSideLine()));
        Resources.RegisterPrefab(MeasureLineMgr.MiddleLineResource, () => OnMeasureLayer(BuildMiddleLine()));
        Resources.RegisterPrefab(MeasurePlaneMgr.PlaneResource, () => OnMeasureLayer(BuildPlane()));
        Resources.RegisterPrefab(MeasurePlaneMgr.LineResource, () => OnMeasureLayer(BuildPlaneLine()));
    }

    // Copies keep their template's layers, so setting them on the template covers every pooled line.
    private static SceneObject OnMeasureLayer(SceneObject template)
    {
        int layer = LayerMask.NameToLayer(LayerName);
        if (layer < 0) return template;
        foreach (var t in template.Transform.DepthFirst()) t.SceneObject.Layer = layer;
        return template;
    }

    private static SceneObject BuildSideLine()
    {
        var root = SceneObject.CreateTemplate("SideLine");
        var rod = Unlit(BuiltinShaders.UnlitTransparent, MeasureStyle.Rod, "MeasureRod");
        var dot = Unlit(BuiltinShaders.UnlitColor, MeasureStyle.Line, "MeasureDot");
        var line = root.AddComponent<MeasureSideLine>();
        line.CylinderCap = Part(root, "CylinderCap", MeasureMeshes.Dot("MeasureFoot"), dot, Vector3.Zero, new Vector3(MeasureStyle.FootRadius));
        line.Cylinder = Part(root, "Cylinder", MeasureMeshes.Rod("MeasureRod"), rod, new Vector3(0, 1, 0),
            new Vector3(MeasureStyle.RodThickness, 1, MeasureStyle.RodThickness));
        line.Sphere = Part(root, "Sphere", MeasureMeshes.Dot("MeasureVertex"), dot, new Vector3(0, 2, 0), new Vector3(MeasureStyle.DotRadius));
        return root;
    }

    private static SceneObject BuildMiddleLine()
    {
        var root = SceneObject.CreateTemplate("MiddleLine");
        var line = root.AddComponent<MeasureMiddleLine>();
        var (center, first, second) = DimensionParts(root);
        line.mCylinderCenter = center;
        line.mFirstArrow = first;
        line.mSecondArrow = second;
        line.mTextMesh = Label(root, "Text", new Vector3(0, 8, 0), MeasureStyle.LabelFontSize);
        return root;
    }

    private static SceneObject BuildPlaneLine()
    {
        var root = SceneObject.CreateTemplate("Line");
        var line = root.AddComponent<MeasurePlaneLine>();
        var (center, first, second) = DimensionParts(root);
        line.mCylinderCenter = center;
        line.mFirstArrow = first;
        line.mSecondArrow = second;
        line.mTextMesh = Label(root, "Text", new Vector3(0, 16, 0), MeasureStyle.LabelFontSize);
        line.mScaleTextMesh = Label(root, "ScaleText", new Vector3(0, -16, 0), MeasureStyle.LabelFontSize);
        return root;
    }

    /// <summary>A faint square in the local xz plane with a thin frame and its caption near the front corner.</summary>
    private static SceneObject BuildPlane()
    {
        var root = SceneObject.CreateTemplate("Plane");
        float size = MeasureStyle.PlaneSize, half = size / 2, t = MeasureStyle.PlaneEdgeThickness;
        Part(root, "Fill", MeasureMeshes.Quad("MeasurePlane"), Unlit(BuiltinShaders.UnlitTransparent, MeasureStyle.PlaneFill, "MeasurePlaneFill"),
            Vector3.Zero, new Vector3(size, 1, size));
        var edge = Unlit(BuiltinShaders.UnlitTransparent, MeasureStyle.PlaneEdge, "MeasurePlaneEdge");
        var bar = MeasureMeshes.Box("MeasurePlaneEdge", new Vector3(-0.5f), new Vector3(0.5f));
        Part(root, "EdgeFront", bar, edge, new Vector3(0, 0, half), new Vector3(size, t, t));
        Part(root, "EdgeBack", bar, edge, new Vector3(0, 0, -half), new Vector3(size, t, t));
        Part(root, "EdgeLeft", bar, edge, new Vector3(-half, 0, 0), new Vector3(t, t, size));
        Part(root, "EdgeRight", bar, edge, new Vector3(half, 0, 0), new Vector3(t, t, size));
        var caption = Label(root, "ItemText", new Vector3(-half + 10, 0, half - 30), MeasureStyle.PlaneCaptionFontSize);
        caption.Alignment = TextAnchor.MiddleLeft;
        return root;
    }

    /// <summary>The rod along local x (a y-rod turned by 90 degrees about z) and the two arrowheads, pointing outward.</summary>
    private static (Transform Center, Transform First, Transform Second) DimensionParts(SceneObject root)
    {
        var material = Unlit(BuiltinShaders.UnlitColor, MeasureStyle.Line, "MeasureLine");
        var center = Part(root, "CylinderCenter", MeasureMeshes.Rod("MeasureLine"), material, Vector3.Zero,
            new Vector3(MeasureStyle.LineThickness, 1, MeasureStyle.LineThickness));
        center.LocalRotation = Quat.Euler(0, 0, 90);
        var arrow = MeasureMeshes.Arrow("MeasureArrow", MeasureMiddleLine.ArrowInset, MeasureStyle.ArrowHalfWidth);
        var first = Part(root, "FirstArrow", arrow, material, new Vector3(1 - MeasureMiddleLine.ArrowInset, 0, 0), Vector3.One);
        var second = Part(root, "SecondArrow", arrow, material, new Vector3(-1 + MeasureMiddleLine.ArrowInset, 0, 0), Vector3.One);
        second.LocalRotation = Quat.Euler(0, 180, 0);
        return (center, first, second);
    }

    private static Transform Part(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o.Transform;
    }

    private static WorldTextLabel Label(SceneObject root, string name, Vector3 position, int fontSize)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = position;
        var label = o.AddComponent<WorldTextLabel>();
        label.FontSize = fontSize;
        label.Color = MeasureStyle.LabelText;
        label.BackgroundColor = MeasureStyle.LabelPlate;
        label.Padding = 3f;
        return label;
    }

    private static Material Unlit(string shader, Color color, string name)
    {
        var s = Shader.Find(shader) ?? throw new InvalidOperationException($"Shader '{shader}' is not registered.");
        var m = new Material(s) { Name = name };
        m.SetColor("_Color", color);
        return m;
    }
}
