using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Orbit;

/// <summary>
/// The before/after comparison window: the undeformed copy and the edited head side by side, each seen by its own
/// camera and orbit controller and rendered into a texture shown on a raw image. Main thread.
/// </summary>
public sealed class CompareWindows : Behaviour
{
    /// <summary>Path of the close button below the window.</summary>
    public const string CloseButtonPath = "TopBg/BackButton";

    // Set in the scene.
    public Camera? mBeforeCamera;
    public Camera? mAfterCamera;
    public RawImage? mBeforeImageVertical;
    public RawImage? mAfterImageVertical;
    public Toggle? mTotalSwitch;

    [NonCopied] public RenderTexture? mBeforeRt;
    [NonCopied] public RenderTexture? mAfterRt;
    [NonCopied] public Button? m_btnClose;
    [NonCopied] public FreeView? beforeView;
    [NonCopied] public FreeView? afterView;

    /// <summary>Raised after the close button ended the comparison, so the panel can turn its compare switch off.</summary>
    public UiEvent Closed { get; } = new();

    protected override void Start()
    {
        Log.Info("CompareWindows");
        mBeforeRt = Bind(mBeforeCamera, mBeforeImageVertical, "CompareBefore");
        mAfterRt = Bind(mAfterCamera, mAfterImageVertical, "CompareAfter");
        mTotalSwitch?.OnValueChanged.AddListener(OnTotalClick);
        m_btnClose = Transform.Find(CloseButtonPath)?.SceneObject.GetComponent<Button>();
        if (m_btnClose) m_btnClose!.OnClick.AddListener(OnCloseClick);
        else Log.Warning("CompareWindows: no button at " + CloseButtonPath);
    }

    protected override void OnDestroy()
    {
        mTotalSwitch?.OnValueChanged.RemoveListener(OnTotalClick);
        m_btnClose?.OnClick.RemoveListener(OnCloseClick);
        if (mBeforeCamera && mBeforeCamera!.TargetTexture == mBeforeRt) mBeforeCamera.TargetTexture = null;
        if (mAfterCamera && mAfterCamera!.TargetTexture == mAfterRt) mAfterCamera.TargetTexture = null;
        Release(ref mBeforeRt);
        Release(ref mAfterRt);
    }

    /// <summary>A 32-bit colour texture with a 32-bit depth buffer at the image's size in screen pixels, drawn by the camera and shown by the image.</summary>
    private static RenderTexture? Bind(Camera? camera, RawImage? image, string name)
    {
        if (!image) return null;
        var r = image!.RectTransform.GetWorldRect();
        int w = Math.Max(1, (int)MathF.Round(r.Width)), h = Math.Max(1, (int)MathF.Round(r.Height));
        var rt = new RenderTexture(w, h, 32, RenderTextureFormat.ARGB32) { Name = name };
        rt.Create();
        if (camera) camera!.TargetTexture = rt;
        image.Texture = rt;
        return rt;
    }

    private static void Release(ref RenderTexture? rt)
    {
        if (rt == null) return;
        rt.Release();
        EngineObject.DestroyImmediate(rt);
        rt = null;
    }

    /// <summary>Starts the comparison: both cameras on, both views reset and framed on the whole head, UI protection off.</summary>
    public void ShowCameras()
    {
        if (mBeforeCamera) mBeforeCamera!.SceneObject.SetActive(true);
        if (mAfterCamera) mAfterCamera!.SceneObject.SetActive(true);
        beforeView = mBeforeCamera ? mBeforeCamera!.GetComponent<FreeView>() : null;
        afterView = mAfterCamera ? mAfterCamera!.GetComponent<FreeView>() : null;
        // Dragging must work anywhere in the window, which is all UI.
        FreeView.ProtectUI = false;
        if (mTotalSwitch) mTotalSwitch!.IsOn = true;
        beforeView?.ResetStage();
        afterView?.ResetStage();
        beforeView?.MatchTargetToBones(0);
        afterView?.MatchTargetToBones(0);
    }

    /// <summary>Framing preset <paramref name="index"/> on both views.</summary>
    public void MatchToBones(int index)
    {
        beforeView?.MatchTargetToBones(index);
        afterView?.MatchTargetToBones(index);
    }

    /// <summary>Framing preset 0 on both views, whatever <paramref name="select"/>.</summary>
    public void OnTotalClick(bool select) => MatchToBones(0);

    /// <summary>Ends the comparison: targets back, both cameras off, UI protection on.</summary>
    public void OnCloseClick()
    {
        var home = new Vector3(0, -30, 80);
        if (beforeView?.Target is { } bt) bt.LocalPosition = home;
        if (afterView?.Target is { } at) at.LocalPosition = home;
        if (mBeforeCamera) mBeforeCamera!.SceneObject.SetActive(false);
        if (mAfterCamera) mAfterCamera!.SceneObject.SetActive(false);
        FreeView.ProtectUI = true;
        Closed.Invoke();
    }
}
