using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.UI;
using Vexel.Engine.Scene;
using Vexel.Model;

namespace Vexel.Measure;

/// <summary>
/// Draws the measurement lines of a facial region on the deformed head: for each named measurement of the table two
/// rods from the measured vertices down to a reference line and a dimension line with its caption and length in
/// millimetres, hidden again after <see cref="HideDelay"/> seconds. Line objects come from two pools that only grow.
/// Its transform follows the head renderer's local frame, the frame of the model manager's vertex positions. Active
/// only while the measurement switch is on. Scene singleton; main thread.
/// </summary>
public sealed class MeasureLineMgr : Behaviour
{
    public const string SideLineResource = "MeasureLine/SideLine";
    public const string MiddleLineResource = "MeasureLine/MiddleLine";

    /// <summary>Seconds a shown line stays before it hides itself.</summary>
    public const float HideDelay = 4f;

    public static MeasureLineMgr? Instance { get; private set; }

    /// <summary>The measurement table; loaded when the manager is created, may be replaced whole.</summary>
    [NonCopied] public AnalyseMeshPointMap mAnalyseMeshPointMap = new();

    /// <summary>Rod template; loaded from <see cref="SideLineResource"/> when the manager first becomes active unless set.</summary>
    public SceneObject? mSideLineTemplate;

    /// <summary>Dimension-line template; loaded from <see cref="MiddleLineResource"/> when the manager first becomes active unless set.</summary>
    public SceneObject? mMiddleLineTemplate;

    /// <summary>Idle rods, first in first out.</summary>
    [NonCopied] public Queue<MeasureSideLine> m_queueSideLine = new();

    /// <summary>Idle dimension lines, first in first out.</summary>
    [NonCopied] public Queue<MeasureMiddleLine> m_queueMiddleLine = new();

    /// <summary>Deactivates its object (the measurement switch starts off), becomes the instance and loads the table.</summary>
    protected override void Awake()
    {
        SceneObject.SetActive(false);
        Instance = this;
        mAnalyseMeshPointMap = AnalyseMeshPointMap.Load();
    }

    protected override void OnEnable()
    {
        if (!mSideLineTemplate) mSideLineTemplate = LoadTemplate(SideLineResource);
        if (!mMiddleLineTemplate) mMiddleLineTemplate = LoadTemplate(MiddleLineResource);
        HeadFrame.Follow(Transform);
    }

    // Lines left on when the switch goes off would come back without their timers; they go back to the pools.
    protected override void OnDisable() => HideLine();

    // After the frame's updates and before skinning and drawing: lines stay on the head if it moves, and their labels
    // do not cover one another in the main view.
    protected override void LateUpdate()
    {
        HeadFrame.Follow(Transform);
        MeasureLabels.SpreadAll();
    }

    /// <summary>Adds the labels of the shown dimension lines.</summary>
    internal void CollectLabels(List<WorldTextLabel> into)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && child.GetComponent<MeasureMiddleLine>() is { mTextMesh: { } label }) into.Add(label);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static SceneObject? LoadTemplate(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template == null) Log.Error("MeasureLineMgr: resource not found: " + path);
        return template;
    }

    /// <summary>The first item, over all parts in order, named <paramref name="itemName"/>; null when there is none.</summary>
    public AnalyseMeshItem? FindPair(string itemName)
    {
        foreach (var part in mAnalyseMeshPointMap.pairList)
            foreach (var item in part.pair)
                if (item.ItemName == itemName) return item;
        return null;
    }

    /// <summary><see cref="FindPair"/> for each name in order; a name not found gives a null entry.</summary>
    public List<AnalyseMeshItem?> FindPairs(IReadOnlyList<string> itemName)
    {
        var list = new List<AnalyseMeshItem?>(itemName.Count);
        foreach (var name in itemName) list.Add(FindPair(name));
        return list;
    }

    /// <summary>
    /// Replaces the shown lines by those of the named measurements, measured on the current deformed head. Does
    /// nothing while the manager is inactive. A name missing from the table, an item without two vertices of the
    /// head mesh or without an axis letter logs a warning and draws nothing.
    /// </summary>
    public void ShowLine(IReadOnlyList<string>? itemName)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        HideLine();
        if (itemName == null || itemName.Count == 0) return;

        var model = ModelDataManager.Instance;
        var mesh = model?.mHeadSkinnedMeshRenderer?.SharedMesh;
        if (model == null || mesh == null)
        {
            Log.Warning("MeasureLineMgr ShowLine: no head mesh to measure");
            return;
        }
        if (!mSideLineTemplate || !mMiddleLineTemplate)
        {
            Log.Error("MeasureLineMgr ShowLine: line templates missing");
            return;
        }
        HeadFrame.Follow(Transform);

        var items = new List<AnalyseMeshItem>();
        var indices = new List<int>();
        foreach (var name in itemName)
        {
            var item = FindPair(name);
            if (item == null)
            {
                Log.Warning("mAnalyseMeshPointMap does't contain " + name);
                continue;
            }
            if (item.VertexNum.Count < 2 || !IsVertex(item.VertexNum[0], mesh.VertexCount) || !IsVertex(item.VertexNum[1], mesh.VertexCount))
            {
                Log.Warning("MeasureLineMgr ShowLine: " + name + " needs two vertex indices of the head mesh");
                continue;
            }
            if (MeasureAxis.Of(item.Axis) == MeasureAxis.None)
            {
                Log.Warning("MeasureLineMgr ShowLine: " + name + " has no axis x, y or z: " + item.Axis);
                continue;
            }
            items.Add(item);
            indices.Add(item.VertexNum[0]);
            indices.Add(item.VertexNum[1]);
        }
        if (items.Count == 0) return;

        // One bake of the skinned head serves every measurement.
        var positions = model.GetMeshVertexPosition(indices);
        for (int i = 0; i < items.Count; i++) Draw(items[i], positions[2 * i], positions[2 * i + 1]);
    }

    private static bool IsVertex(int index, int count) => (uint)index < (uint)count;

    private void Draw(AnalyseMeshItem item, Vector3 p0, Vector3 p1)
    {
        var b = item.Bias;
        MeasureSideLine first, second;
        if (m_queueSideLine.Count >= 2)
        {
            first = m_queueSideLine.Dequeue();
            second = m_queueSideLine.Dequeue();
        }
        else
        {
            first = NewLine<MeasureSideLine>(mSideLineTemplate!, "SideLine");
            second = NewLine<MeasureSideLine>(mSideLineTemplate!, "SideLine");
        }
        var middle = m_queueMiddleLine.Count > 0 ? m_queueMiddleLine.Dequeue() : NewLine<MeasureMiddleLine>(mMiddleLineTemplate!, "MiddleLine");
        first.Transform.SetParent(Transform, false);
        second.Transform.SetParent(Transform, false);
        middle.Transform.SetParent(Transform, false);

        int axis = MeasureAxis.Of(item.Axis);
        Vector3 a, c;
        switch (axis)
        {
            case MeasureAxis.X:
                a = new Vector3(p0.X, p0.Y - b.Y, b.Z);
                c = new Vector3(p1.X, p0.Y - b.Y, b.Z);
                break;
            case MeasureAxis.Y:
                a = new Vector3(p0.X - b.X, p0.Y, b.Z);
                c = new Vector3(p0.X - b.X, p1.Y, b.Z);
                break;
            default:
                a = new Vector3(p0.X - b.X, p0.Y, p0.Z);
                c = new Vector3(p0.X - b.X, p0.Y, p1.Z);
                break;
        }
        var worldA = Transform.TransformPoint(a);
        var worldB = Transform.TransformPoint(c);
        first.Init(axis, worldA, Transform.TransformPoint(p0));
        second.Init(axis, worldB, Transform.TransformPoint(p1));
        middle.Init(item, worldA, worldB);
    }

    private T NewLine<T>(SceneObject template, string name) where T : Behaviour
    {
        var o = Instantiate(template, Transform);
        o.Name = name;
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");
    }

    /// <summary>Hides every shown line and returns it to its pool; a hidden line's timer is cancelled.</summary>
    public void HideLine()
    {
        var children = Transform.Children.ToArray();
        foreach (var child in children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf) continue;
            o.SetActive(false);
            if (o.Name.Contains("Side", StringComparison.Ordinal))
            {
                if (o.GetComponent<MeasureSideLine>() is { } side) m_queueSideLine.Enqueue(side);
            }
            else if (o.Name.Contains("Middle", StringComparison.Ordinal))
            {
                if (o.GetComponent<MeasureMiddleLine>() is { } middle) m_queueMiddleLine.Enqueue(middle);
            }
        }
    }
}
