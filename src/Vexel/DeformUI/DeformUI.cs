using Vexel.App.Orbit;
using Vexel.App.Pages;
using Vexel.App.Widgets;
using Vexel.Engine.Logging;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Rig;
using Vexel.Rig.ControlMaps;

namespace Vexel.DeformUI;

/// <summary>
/// The deformation panel: a menu of parts, one toggle per facial region, and for the selected region its sliders
/// with entry fields and a side selector. Every slider change becomes an offset or a scale of the region's leader
/// bone (and its mirror) through the leader-bone manager; every drag leaves an undo snapshot. Also the save, reset
/// and leave flows, the busy mask, the panel's switches, its makeup sliders and the before/after press.
/// Scene singleton; main thread. The layout sets the references while the object is inactive, then activates it.
/// </summary>
public sealed partial class DeformUI : Behaviour
{
    public const string DefaultRegionToggleName = "TopHeadSwitch";

    /// <summary>The single panel, set when the component is created.</summary>
    public static DeformUI? Instance { get; private set; }

    /// <summary>Cover shown by the model manager while it takes a photo.</summary>
    public SceneObject? mMaskImage;

    /// <summary>Busy mask with a text child "bg/Info".</summary>
    public SceneObject? mMaskUI;

    /// <summary>The save-before-leaving dialog.</summary>
    public SceneObject? mSaveDeformUI;

    /// <summary>Root under which the region sliders are looked up.</summary>
    public Transform? sliderRoot;

    /// <summary>Root under which the region toggles are looked up.</summary>
    public Transform? editToggleRoot;

    public Button? BackButton;
    public Button? ResetBtn;
    public Button? UndoBtn;
    public Button? SaveBtn;

    /// <summary>The before/after press.</summary>
    public UIPointerListenerButton? CompareBtn;

    [NonCopied] public FaceLeaderBoneControlPair? currentFacePair;
    [NonCopied] public string currentDetailToggleName = "";
    [NonCopied] public string currentPartToggleName = "";

    /// <summary>Undo stack, newest on top.</summary>
    [NonCopied] public Stack<Snapshot> undoStatck = new();

    [NonCopied] public FaceLeaderBoneControlMap? mFaceLeaderBoneControlMap;

    /// <summary>Root of the menu toggles whose label turns bold when on.</summary>
    public Transform? menuToggleRoot;

    public List<Toggle> partToggles = [];

    /// <summary>For each part toggle, at the same position, the first region toggle of that part.</summary>
    public List<Toggle> detailFirstToggles = [];

    [NonCopied] public PartDetailToggleMap mPartDetailToggleMap = new();

    /// <summary>The running delayed area reset, or null.</summary>
    [NonCopied] public Routine? mDelayFaceNoMaskTexCoroutine;

    /// <summary>Root of the makeup sliders.</summary>
    public Transform? mMakeupParentSliderContainer;

    /// <summary>Parent under which the model manager places the customer's unedited model.</summary>
    public SceneObject? m_OriginStage;

    public SceneObject? m_editParent;
    public SceneObject? m_buttonEdit;
    public RectTransform? m_editLeft;

    /// <summary>Opens the comparison window.</summary>
    public Toggle? m_toggleCompare;

    public CompareWindows? mCompareUI;

    public Toggle? m_toggleFaceBoth;
    public Toggle? m_toggleFaceLeft;
    public Toggle? m_toggleFaceRight;

    public UiAnimation? m_ContainerAnim;
    public Toggle? m_toggleContainer;

    public Toggle? m_switchMakuate;
    public Toggle? m_switchMeasure;

    /// <summary>The three-courts and five-eyes guide switches; the plane manager handles them.</summary>
    public Toggle? m_switchThreeCourt;
    public Toggle? m_switchFiveEyes;

    /// <summary>While true, the orbit camera ignores one-finger drags that start over a control.</summary>
    [NonCopied] public bool mProtectUI = true;

    public string mUserDeform = "";
    public Dictionary<string, float> m_dicAutoEditScoreMap = [];

    /// <summary>True when nothing needs saving.</summary>
    [NonCopied] public bool mSaveFlag = true;

    /// <summary>Deformation text kept during the before/after press.</summary>
    [NonCopied] public string? tempDeform;

    [NonCopied] public Snapshot? tempSnapshot;

    // ---- Beyond the fields above: redo, the screenshot button, the map source -----------------------------------

    public Button? RedoBtn;
    public Button? ScreenshotBtn;

    /// <summary>Snapshots of undone drags, newest on top; a new drag empties it.</summary>
    [NonCopied] public Stack<Snapshot> redoStack = new();

    /// <summary>Control map text to use instead of the built-in resource "FaceLeaderBoneControlMap" (null: the resource).</summary>
    public string? mControlMapJson;

    private readonly HashSet<InputField> _boundFields = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        Instance = this;
        mFaceLeaderBoneControlMap = mControlMapJson != null
            ? FaceLeaderBoneControlMap.Load(mControlMapJson, sliderRoot, editToggleRoot)
            : FaceLeaderBoneControlMap.Load(sliderRoot, editToggleRoot);
        FreeView.ProtectUIGetter = GetProtectUI;
        FreeView.ProtectUISetter = SetProtectUI;
        ActiveScene.NoneAreaTexture = NoneAreaTexture;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (FreeView.ProtectUIGetter == GetProtectUI) FreeView.ProtectUIGetter = null;
        if (FreeView.ProtectUISetter == SetProtectUI) FreeView.ProtectUISetter = null;
        if (ActiveScene.NoneAreaTexture == NoneAreaTexture) ActiveScene.NoneAreaTexture = ActiveScene.DefaultNoneAreaTexture;
    }

    private bool GetProtectUI() => mProtectUI;

    private void SetProtectUI(bool value) => mProtectUI = value;

    protected override void Start()
    {
        var map = mFaceLeaderBoneControlMap!;

        // 1. The before/after press, the fold toggle and the two switches.
        CompareBtn?.onPointerDown.AddListener(OnCompareDown);
        CompareBtn?.onPointerUp.AddListener(OnCompareUp);
        m_toggleContainer?.OnValueChanged.AddListener(OnToggleContainer);
        m_switchMakuate?.OnValueChanged.AddListener(OnMakuateSwitch);
        m_switchMeasure?.OnValueChanged.AddListener(OnMeasureSwitch);

        // 2. Menu toggles: bold label when on.
        mPartDetailToggleMap = new PartDetailToggleMap();
        if (menuToggleRoot != null)
            foreach (var t in menuToggleRoot.SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true))
            {
                var toggle = t;
                toggle.OnValueChanged.AddListener(on => MenuToggleChange(on, toggle));
            }

        // 3. The default region.
        OnDefaultToggleChange();

        // 4. Parts.
        for (int k = 0; k < partToggles.Count; k++)
        {
            var part = partToggles[k];
            mPartDetailToggleMap.partToggleDic[part.Name] = part;
            if (k < detailFirstToggles.Count) mPartDetailToggleMap.detailFirstToggleDic[part.Name] = detailFirstToggles[k];
            if (k == 0) PartToggleChange(true, part);
            part.OnValueChanged.AddListener(on => PartToggleChange(on, part));
        }

        // 5. Sliders: value handlers, entry fields, drag events.
        foreach (var pair in map.pairList)
            foreach (var slider in pair.sliderControls)
                WireSlider(pair, slider);

        // 6. Region toggles.
        foreach (var pair in map.pairList)
        {
            var p = pair;
            p.toggleControl?.OnValueChanged.AddListener(on => DetailToggleItemChange(on, p));
        }

        // 7. Makeup sliders, then the buttons; save, undo and redo start disabled; last the comparison toggle.
        WireMakeupSliders();
        BackButton?.OnClick.AddListener(OnBackClick);
        SaveBtn?.OnClick.AddListener(OnSave);
        ResetBtn?.OnClick.AddListener(OnResetClick);
        UndoBtn?.OnClick.AddListener(OnUndo);
        RedoBtn?.OnClick.AddListener(OnRedo);
        ScreenshotBtn?.OnClick.AddListener(OnScreenshotClick);
        SetInteractable(SaveBtn, false);
        SetInteractable(UndoBtn, false);
        SetInteractable(RedoBtn, false);
        m_toggleCompare?.OnValueChanged.AddListener(OnCompareChanged);
        mCompareUI?.Closed.AddListener(OnCompareClosed);

        SyncSelectionToggles();
    }

    /// <summary>
    /// The default region is selected before the region toggles are wired, and the first part then switches its own
    /// first region's toggle on: switch the selected region's part and toggle on, so what is shown is what is selected.
    /// A region's part is the one whose first region toggle shares the region toggle's parent.
    /// </summary>
    private void SyncSelectionToggles()
    {
        if (currentFacePair?.toggleControl is not { } toggle || toggle.IsOn) return;
        var name = currentDetailToggleName;
        for (int k = 0; k < partToggles.Count && k < detailFirstToggles.Count; k++)
        {
            if (detailFirstToggles[k].Transform.Parent != toggle.Transform.Parent) continue;
            partToggles[k].IsOn = true;
            break;
        }
        if (mFaceLeaderBoneControlMap?.FindPairByToggleName(name)?.toggleControl is { } t) t.IsOn = true;
    }

    private void WireSlider(FaceLeaderBoneControlPair pair, Slider slider)
    {
        var name = slider.Name;
        if (!pair.HasMirror || !ControlNames.HasSide(name))
            slider.OnValueChanged.AddListener(v => OnItemValueChanged(v, slider));
        else
            slider.OnValueChanged.AddListener(v => OnItemValueChangedBySide(v, slider));

        if (slider.Transform.Parent is { } parent)
        {
            foreach (var field in parent.SceneObject.GetComponentsInChildren<InputField>(includeInactive: true))
            {
                if (field.Transform.Parent != parent || !_boundFields.Add(field)) continue;
                var axis = ControlNames.AxisOf(name);
                var f = field;
                if (field.Name == "Input_" + axis)
                    field.OnEndEdit.AddListener(text => OnSliderInputChanged(text, f));
                else if (field.Name == "Input_" + axis + "_left" || field.Name == "Input_" + axis + "_right")
                    field.OnEndEdit.AddListener(text => OnSliderInputChangedBySide(text, f));
                else _boundFields.Remove(field);
            }
        }

        // Drag start and end come from the slider itself: it raises them before the value follows the pointer and
        // also when it is disabled mid-drag, so every snapshot holds the state before the gesture and every start
        // has its end. The drag listener reports pointer enter and exit.
        slider.DragStarted.AddListener(OnItemStartDrag);
        slider.DragEnded.AddListener(OnItemEndDrag);
        var drag = slider.GetComponent<SliderDrag>() ?? slider.SceneObject.AddComponent<SliderDrag>();
        drag.onPointerEnter.AddListener(OnItemEnter);
        drag.onPointerExit.AddListener(OnItemExit);
    }

    /// <summary>Pointer over a region slider: shows its child "Arrow".</summary>
    public static void OnItemEnter(Slider slider) => slider.Transform.Find("Arrow")?.SceneObject.SetActive(true);

    public static void OnItemExit(Slider slider) => slider.Transform.Find("Arrow")?.SceneObject.SetActive(false);

    private static void SetInteractable(Selectable? s, bool on)
    {
        if (s) s!.Interactable = on;
    }

    private static DeformLeaderBoneManager? Rig => DeformLeaderBoneManager.Instance;

    /// <summary>The rig's limits of a bone; (1, 1, 1, 1) without a rig.</summary>
    private static System.Numerics.Vector4 LimitsOf(string bone) =>
        Rig is { } rig ? rig.GetLeaderBoneOffsetScale(bone) : System.Numerics.Vector4.One;

    private static bool IsFaceBone(string bone) => Rig is { } rig && rig.GetBoneType(bone) == EBoneType.EBT_FACE;

    /// <summary>Debugging aid: logs the anchored position of <see cref="m_editLeft"/>.</summary>
    public void EditLeftTransform(string tag)
    {
        if (m_editLeft) Log.Info(tag + " " + m_editLeft!.AnchoredPosition);
    }
}
