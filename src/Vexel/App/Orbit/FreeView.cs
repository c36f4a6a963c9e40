using System.Numerics;
using Vexel.Engine.Input;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Orbit;

/// <summary>
/// The orbit controller on a camera: one finger turns the stage about the vertical axis and tilts the camera, two
/// fingers zoom, buttons turn the stage in 45° steps, presets frame parts of the face. Input and the camera pose are
/// applied in LateUpdate on the main thread; while <see cref="bLock"/> is set nothing reacts or moves.
/// <para>
/// Desktop input (through <see cref="Input"/>): the left mouse button is the finger, turning by the "Mouse X" and
/// "Mouse Y" axes (0.1 per pixel, so a 600 px drag turns the stage 180°); the wheel and a trackpad pinch arrive as
/// two synthetic touches on a line through the pointer and zoom by one step per frame, ignored like a pinch when the
/// pointer is in the bottom fifth of the window; Left and Right turn to the next 45° stop, F gives the front view.
/// Keys are ignored while a text field has the focus.
/// </para>
/// </summary>
public sealed class FreeView : Behaviour
{
    /// <summary>The main view's controller: the loading indicator locks it, role loads and reports reset it.</summary>
    public static FreeView? Instance { get; private set; }

    /// <summary>
    /// Whether the deformation panel protects its controls from turning the view (its <c>mProtectUI</c>): while on,
    /// a one-finger drag over a UI control (or one that started on a control) does not turn the stage. The panel
    /// installs <see cref="ProtectUIGetter"/> and <see cref="ProtectUISetter"/>; until then a flag here holds it.
    /// </summary>
    public static bool ProtectUI
    {
        get => ProtectUIGetter?.Invoke() ?? _protectUI;
        set
        {
            if (ProtectUISetter != null) ProtectUISetter(value);
            else _protectUI = value;
        }
    }

    public static Func<bool>? ProtectUIGetter { get; set; }
    public static Action<bool>? ProtectUISetter { get; set; }
    private static bool _protectUI = true;

    /// <summary>Whether this controller takes <see cref="Instance"/> when created; the comparison window's cameras clear it.</summary>
    public bool bMainView = true;

    public float Distance = 1250f;
    public float MaxDistance = 1600f;
    public float MinDistance = 800f;
    /// <summary>Each zoom step changes the distance by a quarter of this.</summary>
    public float ZoomSpeed = 200f;
    public float SpeedX = 10f;
    public float SpeedY = 100f;
    public float MinLimitY = -50f;
    public float MaxLimitY = 90f;

    /// <summary>The object that turns (the template stands under it); set in the scene.</summary>
    public SceneObject? stage;
    /// <summary>The point the camera looks at; set in the scene.</summary>
    public SceneObject? targetobject;
    /// <summary>Depth of the target point.</summary>
    public float Target_z;

    [NonCopied] public Transform? Target;
    /// <summary>Tilt in degrees.</summary>
    [NonCopied] public float mX;
    /// <summary>Turn in degrees.</summary>
    [NonCopied] public float mY;
    [NonCopied] public Quaternion mRotation = Quaternion.Identity;
    [NonCopied] public Quaternion stageRotation = Quaternion.Identity;
    /// <summary>The last pinch's finger vector (second minus first).</summary>
    [NonCopied] public Vector2 mPos;
    [NonCopied] public Vector3 TargetBonesPosition;
    [NonCopied] public bool bLock;

    // Whether the current one-finger gesture began over a protected UI control.
    private bool _dragStartedOverUI;
    private bool _started;

    /// <summary>The 45° stops for n in 0..359 (n = mY mod 360, truncated); negative n use the same rows 360° lower.</summary>
    internal static readonly (int From, int To, float Left, float Right)[] StopTable =
    [
        (0, 0, 45, -45),
        (1, 44, 45, 0),
        (45, 45, 90, 0),
        (46, 89, 90, 45),
        (90, 90, 135, 45),
        (91, 134, 135, 90),
        (135, 135, 180, 90),
        (136, 179, 180, 135),
        (180, 180, -135, 135),
        (181, 224, -135, -180),
        (225, 225, -90, -180),
        (226, 269, -90, -135),
        (270, 270, -45, -135),
        (271, 314, -45, -90),
        (315, 315, 0, -90),
        (316, 359, 0, -45),
    ];

    protected override void Awake()
    {
        if (bMainView) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => EnsureStarted(fromStart: true);

    /// <summary>
    /// The start-up of the controller; the operations run it first when they are called before the controller's first
    /// frame (the comparison window resets and frames its views right as it activates their cameras).
    /// </summary>
    private void EnsureStarted(bool fromStart = false)
    {
        if (_started || (!fromStart && !targetobject)) return;
        _started = true;
        Target = targetobject ? targetobject!.Transform : null;
        Input.MultiTouchEnabled = true;
        // Euler angles read back in [0, 360); a camera tilted up would otherwise read as ~350° and clamp to the top.
        mX = SignedAngle(Transform.EulerAngles.X);
        mY = 0f;
        if (Target != null)
        {
            Target.LocalPosition = new Vector3(0, Transform.LocalPosition.Y, Target_z);
            TargetBonesPosition = Target.LocalPosition;
        }
    }

    /// <summary>Stops reacting to input and moving the camera.</summary>
    public void Lock() => bLock = true;

    public void Unlock() => bLock = false;

    /// <summary>Tilt and turn back to 0, stage rotation identity.</summary>
    public void ResetStage()
    {
        EnsureStarted();
        mX = 0f;
        mY = 0f;
        stageRotation = Quaternion.Identity;
        if (stage) stage!.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Turns the stage to the next 45° stop to the left (<paramref name="left"/>) or right, at once.</summary>
    public void changeAngeleClick(bool left)
    {
        EnsureStarted();
        mY = NextStop(mY, left);
        stageRotation = Quat.Euler(0, mY, 0);
        if (stage) stage!.Transform.Rotation = stageRotation;
    }

    /// <summary>The turn <paramref name="left"/> or right of <paramref name="y"/> by the stop table.</summary>
    public static float NextStop(float y, bool left)
    {
        int n = (int)(y % 360f);
        if (n < 0) n += 360;
        foreach (var row in StopTable)
            if (n >= row.From && n <= row.To) return left ? row.Left : row.Right;
        return y;
    }

    /// <summary>
    /// Framing preset <paramref name="c"/>: 0 the whole head, 1 to 5 successively lower parts of the face. The
    /// distance may end below <see cref="MinDistance"/> until the next pinch clamps it.
    /// </summary>
    public void MatchTargetToBones(int c)
    {
        EnsureStarted();
        switch (c)
        {
            case 0: Distance = 650; TargetBonesPosition = new Vector3(0, 20, 80); break;
            case 1: Distance = 320; MinDistance = 200; TargetBonesPosition = new Vector3(0, 44, 90); break;
            case 2: Distance = 320; MinDistance = 200; TargetBonesPosition = new Vector3(0, 30, 90); break;
            case 3: Distance = 320; MinDistance = 200; TargetBonesPosition = new Vector3(0, -4, 90); break;
            case 4: Distance = 260; MinDistance = 200; TargetBonesPosition = new Vector3(0, -35, 90); break;
            case 5: Distance = 260; MinDistance = 180; TargetBonesPosition = new Vector3(0, -40, 90); break;
        }
        if (Target != null) Target.LocalPosition = TargetBonesPosition;
    }

    /// <summary>Moves the target to height 0 at depth <see cref="Target_z"/>, keeping its x.</summary>
    public void Chposition()
    {
        EnsureStarted();
        if (Target != null) Target.LocalPosition = new Vector3(Target.LocalPosition.X, 0, Target_z);
    }

    /// <summary>Wraps once by 360° into -360..360, then clamps to <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    protected override void LateUpdate()
    {
        if (bLock || Target == null) return;
        HandleKeys();
        if (Input.TouchCount == 1) HandleDrag(Input.GetTouch(0));
        else if (Input.TouchCount >= 2) HandlePinch(Input.GetTouch(0), Input.GetTouch(1));
        else _dragStartedOverUI = false;

        mRotation = Quat.Euler(mX + 12f, 180f, 0f);
        stageRotation = Quat.Euler(0f, mY, 0f);
        if (stage) stage!.Transform.Rotation = stageRotation;
        Transform.Rotation = mRotation;
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -Distance), mRotation) + Target.Position;
    }

    private void HandleKeys()
    {
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() != null) return;
        if (Input.GetKeyDown(Key.Left)) changeAngeleClick(true);
        if (Input.GetKeyDown(Key.Right)) changeAngeleClick(false);
        if (Input.GetKeyDown(Key.F)) ResetStage();
    }

    private void HandleDrag(Touch touch)
    {
        bool protect = ProtectUI;
        if (touch.Phase == TouchPhase.Began) _dragStartedOverUI = protect && PointerOverUI();
        if (touch.Phase != TouchPhase.Moved) return;
        // A drag that began on a control (a slider pulled past its end) must not turn the head either.
        if (protect && (_dragStartedOverUI || PointerOverUI())) return;
        mX -= Input.GetAxis("Mouse Y") * SpeedX * 0.03f;
        mY -= Input.GetAxis("Mouse X") * SpeedY * 0.03f;
        mX = ClampAngle(mX, MinLimitY, MaxLimitY);
    }

    private void HandlePinch(Touch first, Touch second)
    {
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved) return;
        float bottom = Screen.Height / 5;
        if (first.Position.Y < bottom && second.Position.Y < bottom) return;
        var now = second.Position - first.Position;
        // The same fingers a frame ago: right at the start of a gesture too, where the last gesture's vector is stale.
        var before = (second.Position - second.DeltaPosition) - (first.Position - first.DeltaPosition);
        float d = now.LengthSquared(), p = before.LengthSquared();
        if (d > p) Distance -= ZoomSpeed * 0.25f;
        else if (d < p) Distance += ZoomSpeed * 0.25f;
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        mPos = now;
    }

    private static bool PointerOverUI() => EventSystem.Current is { } es && es.IsPointerOverGameObject();

    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
