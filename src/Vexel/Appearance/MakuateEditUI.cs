using System.Collections;
using System.Numerics;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;

namespace Vexel.Appearance;

/// <summary>
/// The face-guide editor: four sliders move (X, Y, Z, 10 mm per unit) and scale (W, 0.1 per unit) the model
/// manager's face guide relative to its fitted placement. The panel is this component's object, hidden when
/// created. Scene singleton; main thread.
/// </summary>
public sealed class MakuateEditUI : Behaviour
{
    public static MakuateEditUI? Instance { get; private set; }

    public Button? m_btnClose, m_btnClose2, m_btnReset;
    /// <summary>Offsets of the guide along its local x, y and z.</summary>
    public Slider? sliderX, sliderY, sliderZ;
    /// <summary>Scale of the guide.</summary>
    public Slider? sliderW;
    /// <summary>The panel's animation player ("In", "Out").</summary>
    public UiAnimation? mAnimator;

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    /// <summary>Each showing of the panel plays "In".</summary>
    protected override void OnEnable() => mAnimator?.Play("In");

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        m_btnClose?.OnClick.AddListener(Close);
        m_btnClose2?.OnClick.AddListener(Close);
        m_btnReset?.OnClick.AddListener(OnReset);
        sliderX?.OnValueChanged.AddListener(OnSliderXChanged);
        sliderY?.OnValueChanged.AddListener(OnSliderYChanged);
        sliderZ?.OnValueChanged.AddListener(OnSliderZChanged);
        sliderW?.OnValueChanged.AddListener(OnSliderWChanged);
    }

    private void Close()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        mAnimator?.Play("Out");
        yield return new WaitForSeconds(1f);
        SceneObject.SetActive(false);
    }

    /// <summary>Puts all four sliders at 0, which puts the guide back to its fitted position and scale.</summary>
    public void OnReset()
    {
        foreach (var slider in new[] { sliderX, sliderY, sliderZ, sliderW })
            if (slider) slider!.Value = 0f;
    }

    public void OnSliderXChanged(float val) => SetOffset(0, val);

    public void OnSliderYChanged(float val) => SetOffset(1, val);

    public void OnSliderZChanged(float val) => SetOffset(2, val);

    public void OnSliderWChanged(float val)
    {
        var model = ModelDataManager.Instance;
        if (model == null || !model.mMakuateObj) return;
        model.mMakuateObj!.Transform.LocalScale = new Vector3(val * 0.1f + model.mMakuateObjScale);
    }

    /// <summary>Sets one axis of the guide's local position to val x 10 plus its fitted value, keeping the others.</summary>
    private static void SetOffset(int axis, float val)
    {
        var model = ModelDataManager.Instance;
        if (model == null || !model.mMakuateObj) return;
        var t = model.mMakuateObj!.Transform;
        var p = t.LocalPosition;
        var fitted = model.mMakuateObjPos;
        switch (axis)
        {
            case 0: p.X = val * 10f + fitted.X; break;
            case 1: p.Y = val * 10f + fitted.Y; break;
            default: p.Z = val * 10f + fitted.Z; break;
        }
        t.LocalPosition = p;
    }
}
