using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;

namespace Vexel.Measure;

/// <summary>
/// Shows the facial proportion guides (the three courts and the five eyes) on the deformed head: landmark planes at
/// vertices of the head mesh and, between consecutive planes, a dimension line with the distance in millimetres and
/// its ratio to the guide's first distance. Guides are built from the DesignInfo table when their switch goes on and
/// removed when it goes off; at most one is shown. Its transform follows the head renderer's local frame. Scene
/// singleton; main thread.
/// </summary>
public sealed class MeasurePlaneMgr : Behaviour
{
    public const string PlaneResource = "MeasurePlane/Plane";
    public const string LineResource = "MeasurePlane/Line";

    /// <summary>Object names of the panel's two guide switches, which name their guides in the table.</summary>
    public const string ThreeCourtSwitchName = "ThreeCourtSwitch", FiveEyesSwitchName = "FiveEyesSwitch";

    public static MeasurePlaneMgr? Instance { get; private set; }

    /// <summary>The guides; loaded when the manager is created, may be replaced whole.</summary>
    [NonCopied] public DesignInfoMap mDesignInfoMap = new();

    /// <summary>The three-courts switch; its object name is its guide's "partName".</summary>
    public Toggle? m_toggleThreeCourt;

    /// <summary>The five-eyes switch; its object name is its guide's "partName".</summary>
    public Toggle? m_toggleFiveEyes;

    /// <summary>Plane template with a label child "ItemText"; loaded from <see cref="PlaneResource"/> when the scene starts unless set.</summary>
    public SceneObject? mPlaneTemplate;

    /// <summary>Dimension-line template; loaded from <see cref="LineResource"/> when the scene starts unless set.</summary>
    public SceneObject? mLineTemplate;

    /// <summary>Ratio of the segment drawn last to the first one.</summary>
    [NonCopied] public float mScale;

    /// <summary>Length of the guide's first segment.</summary>
    [NonCopied] public float mDistance;

    protected override void Awake()
    {
        Instance = this;
        mDesignInfoMap = DesignInfoMap.Load();
    }

    protected override void Start()
    {
        if (!mPlaneTemplate) mPlaneTemplate = LoadTemplate(PlaneResource);
        if (!mLineTemplate) mLineTemplate = LoadTemplate(LineResource);
        m_toggleThreeCourt?.OnValueChanged.AddListener(OnThreeCourtSwitch);
        m_toggleFiveEyes?.OnValueChanged.AddListener(OnFiveEyesSwitch);
        HeadFrame.Follow(Transform);
    }

    // After the frame's updates (the rig moves its bones in Update) and before skinning and drawing: guides stay on
    // the head if it moves and follow its deformation. Skinning here leaves nothing for the pre-render stage to redo.
    protected override void LateUpdate()
    {
        HeadFrame.Follow(Transform);
        if (_shown == null || ModelDataManager.Instance?.mHeadSkinnedMeshRenderer is not { } smr || !smr) return;
        smr.EnsureSkinned();
        if (smr.SkinVersion != _shown.SkinVersion) Place(_shown, smr);
        MeasureLabels.SpreadAll();
    }

    /// <summary>Adds the captions of the shown guide's planes and the labels of its lines.</summary>
    internal void CollectLabels(List<WorldTextLabel> into)
    {
        if (_shown == null) return;
        foreach (var line in _shown.Lines)
        {
            if (line == null || !line) continue;
            if (line.mTextMesh is { } length) into.Add(length);
            if (line.mScaleTextMesh is { } scale) into.Add(scale);
        }
        foreach (var caption in _shown.Captions)
            if (caption) into.Add(caption);
    }

    protected override void OnDestroy()
    {
        m_toggleThreeCourt?.OnValueChanged.RemoveListener(OnThreeCourtSwitch);
        m_toggleFiveEyes?.OnValueChanged.RemoveListener(OnFiveEyesSwitch);
        if (Instance == this) Instance = null;
    }

    private static SceneObject? LoadTemplate(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template == null) Log.Error("MeasurePlaneMgr: resource not found: " + path);
        return template;
    }

    /// <summary>Handler of the three-courts switch: builds or removes its guide; turning it on turns the five-eyes switch off.</summary>
    public void OnThreeCourtSwitch(bool isOn) => OnSwitch(m_toggleThreeCourt, m_toggleFiveEyes, isOn);

    /// <summary>Handler of the five-eyes switch: builds or removes its guide; turning it on turns the three-courts switch off.</summary>
    public void OnFiveEyesSwitch(bool isOn) => OnSwitch(m_toggleFiveEyes, m_toggleThreeCourt, isOn);

    private void OnSwitch(Toggle? own, Toggle? other, bool isOn)
    {
        if (!own) return;
        var name = own!.SceneObject.Name;
        if (isOn)
        {
            if (mDesignInfoMap.FindPair(name) is { } pair) ShowPlaneByPair(name, pair);
            ShowOnOff(own, true);
            if (other) other!.IsOn = false;
        }
        else
        {
            HidePlane(name);
            ShowOnOff(own, false);
        }
    }

    private static void ShowOnOff(Toggle toggle, bool on)
    {
        toggle.Transform.Find("On")?.SceneObject.SetActive(on);
        toggle.Transform.Find("Off")?.SceneObject.SetActive(!on);
    }

    /// <summary>The guide on show: its planes and, from the second plane on, the lines to the previous one.</summary>
    private sealed class ShownGuide(string partName)
    {
        public readonly string PartName = partName;
        public readonly List<DesignInfo> Items = [];
        public readonly List<Transform> Planes = [];
        public readonly List<MeasurePlaneLine?> Lines = [];
        public readonly List<WorldTextLabel> Captions = [];
        public int[] Vertices = [];
        public int SkinVersion = -1;
    }

    private ShownGuide? _shown;
    private readonly Mesh _bake = new() { Name = "MeasurePlaneBake" };

    /// <summary>The part name of the guide on show, or null.</summary>
    public string? ShownPart => _shown?.PartName;

    /// <summary>
    /// Builds a guide on the current deformed head: a plane named <paramref name="partName"/> + "Plane" per entry,
    /// and from the second on a line named <paramref name="partName"/> + "Line" to the previous plane. A plane
    /// without a vertex of the head mesh logs a warning and is left out. While it is shown the guide follows the
    /// head's deformation (re-placed in the late update of a frame in which the head's skin changed).
    /// </summary>
    public void ShowPlaneByPair(string partName, DesignInfoPair pair)
    {
        var smr = ModelDataManager.Instance?.mHeadSkinnedMeshRenderer;
        var mesh = smr?.SharedMesh;
        if (smr == null || mesh == null)
        {
            Log.Warning("MeasurePlaneMgr ShowPlaneByPair: no head mesh to measure");
            return;
        }
        if (!mPlaneTemplate || !mLineTemplate)
        {
            Log.Error("MeasurePlaneMgr ShowPlaneByPair: templates missing");
            return;
        }
        HeadFrame.Follow(Transform);

        var guide = new ShownGuide(partName);
        var indices = new List<int>();
        foreach (var item in pair.list)
        {
            if (item.VertexNum.Count == 0 || (uint)item.VertexNum[0] >= (uint)mesh.VertexCount)
            {
                Log.Warning("MeasurePlaneMgr ShowPlaneByPair: " + item.ItemName + " needs a vertex index of the head mesh");
                continue;
            }
            guide.Items.Add(item);
            indices.Add(item.VertexNum[0]);
        }
        guide.Vertices = [.. indices];

        for (int i = 0; i < guide.Items.Count; i++)
        {
            var item = guide.Items[i];
            var plane = Instantiate(mPlaneTemplate!, Transform);
            plane.Name = partName + "Plane";
            if (PlaneEuler(item.Axis) is { } euler) plane.Transform.LocalRotation = Quat.Euler(euler);
            var caption = plane.Transform.Find("ItemText")?.SceneObject.GetComponent<WorldTextLabel>();
            if (caption != null)
            {
                caption.Text = item.ItemText;
                guide.Captions.Add(caption);
            }
            guide.Planes.Add(plane.Transform);
            MeasurePlaneLine? line = null;
            if (i >= 1)
            {
                var lineObject = Instantiate(mLineTemplate!, Transform);
                lineObject.Name = partName + "Line";
                if (LineEuler(item.Axis) is { } lineEuler) lineObject.Transform.LocalRotation = Quat.Euler(lineEuler);
                line = lineObject.GetComponent<MeasurePlaneLine>();
                if (line == null) Log.Error("MeasurePlaneMgr: template " + LineResource + " has no MeasurePlaneLine");
            }
            guide.Lines.Add(line);
        }
        // A guide of another part stays until its own switch removes it; the newest one follows the head.
        _shown = guide;
        Place(guide, smr);
    }

    /// <summary>Places the guide's planes and lines on the head's current skin; allocates nothing once built.</summary>
    private void Place(ShownGuide guide, SkinnedMeshRenderer smr)
    {
        smr.BakeMesh(_bake);
        guide.SkinVersion = smr.SkinVersion;
        var baked = _bake.VertexSpan;
        var previous = Vector3.Zero;
        for (int i = 0; i < guide.Items.Count; i++)
        {
            var item = guide.Items[i];
            // A head of another mesh shown since the guide was built: planes beyond it stay where they were.
            if ((uint)guide.Vertices[i] >= (uint)baked.Length) continue;
            var position = baked[guide.Vertices[i]] + item.Bias;
            var plane = guide.Planes[i];
            if (plane) plane.LocalPosition = position;
            if (i >= 1 && guide.Lines[i] is { } line && line) PlaceLine(line, item, position, previous, i);
            previous = position;
        }
    }

    /// <summary>
    /// The line between the plane at <paramref name="position"/> and the previous one, standing beside the planes
    /// along their normal and as long as the planes are apart along it.
    /// </summary>
    private void PlaceLine(MeasurePlaneLine line, DesignInfo item, Vector3 position, Vector3 previous, int index)
    {
        var (offset, normal) = item.Axis switch
        {
            "xz" => (new Vector3(80, 0, 20), Vectors.Up),
            "yz" => (new Vector3(0, -80, 50), Vectors.Right),
            "xy" => (new Vector3(0, 0, 20), Vectors.Forward),
            _ => (new Vector3(80, 0, 20), Vector3.Zero),
        };
        Vector3 end1, end2;
        if (normal == Vector3.Zero)
        {
            // Without an orientation, straight to the previous plane's point.
            end1 = position + offset;
            end2 = previous + offset;
        }
        else
        {
            // Across the two planes along their normal, beside the front one of the two, so that the lines of a
            // guide line up whichever plane stands further back.
            var front = position.Z >= previous.Z ? position : previous;
            end1 = front + offset + normal * Vector3.Dot(position - front, normal);
            end2 = front + offset + normal * Vector3.Dot(previous - front, normal);
        }
        line.Transform.LocalPosition = (end1 + end2) * 0.5f;
        var first = Transform.TransformPoint(end1);
        var second = Transform.TransformPoint(end2);
        float d = Vector3.Distance(first, second);
        if (index == 1)
        {
            mDistance = d;
            mScale = 1;
        }
        else mScale = mDistance > 0 ? d / mDistance : 0;
        line.Init(item, first, second, mScale);
    }

    private static Vector3? LineEuler(string axis) => axis switch
    {
        "xz" => new Vector3(0, 0, 90),
        "yz" => Vector3.Zero,
        "xy" => new Vector3(0, 90, 0),
        _ => null,
    };

    private static Vector3? PlaneEuler(string axis) => axis switch
    {
        "xz" => Vector3.Zero,
        "yz" => new Vector3(0, 0, -90),
        "xy" => new Vector3(90, 0, 0),
        _ => null,
    };

    /// <summary>Destroys (at the end of the frame) every child whose name contains <paramref name="partName"/>.</summary>
    public void HidePlane(string partName)
    {
        if (_shown != null && (_shown.PartName + "Plane").Contains(partName, StringComparison.Ordinal)) _shown = null;
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.Name.Contains(partName, StringComparison.Ordinal)) Destroy(child.SceneObject);
    }
}
