using System.Globalization;
using Vexel.App.Orbit;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Dialogs;

/// <summary>
/// The loading indicator: an animated sprite, a progress bar and a percentage, made from the built-in prefab
/// "TipTools/Loading_parrot". At most one is shown; while it is, the main orbit camera is locked. Main thread.
/// </summary>
public sealed class SpriteAnimate : Behaviour
{
    public const string PrefabPath = "TipTools/Loading_parrot";

    /// <summary>The indicator shown, or null.</summary>
    public static SpriteAnimate? LoadingAni;

    /// <summary>Progress; grows through <see cref="Process"/> without an upper clamp (the bar clamps what it shows).</summary>
    [NonCopied] public float value;

    // Set in the prefab.
    public SpriteFrameAnimation? sr;
    public Image? image;
    public Slider? slider;
    public Text? m_textProgress;

    /// <summary>Shows the indicator and locks the orbit camera, unless it is shown already.</summary>
    public static void Create()
    {
        if (LoadingAni) return;
        var go = TipLayer.Instantiate(PrefabPath);
        // Below any open message box or toast: its veil takes the pointer, and a box must stay answerable.
        go?.Transform.SetAsFirstSibling();
        LoadingAni = go?.GetComponent<SpriteAnimate>();
        if (!LoadingAni)
        {
            // No indicator means no Destroy to unlock the camera: leave it free.
            if (go != null) EngineObject.DestroyImmediate(go);
            return;
        }
        FreeView.Instance?.Lock();
        LoadingAni!.value = 0f;
    }

    /// <summary>Advances the progress: by a quarter of <paramref name="rate"/> below 50, by 0.15 of it from 50 on.</summary>
    public static void Process(float rate)
    {
        if (!LoadingAni) return;
        var a = LoadingAni!;
        a.value += a.value < 50f ? rate * 0.25f : rate * 0.15f;
    }

    /// <summary>Removes the indicator at once and unlocks the orbit camera.</summary>
    public static void Destroy()
    {
        if (!LoadingAni) return;
        var shown = LoadingAni!;
        LoadingAni = null;
        FreeView.Instance?.Unlock();
        EngineObject.DestroyImmediate(shown.SceneObject);
    }

    // After the frame's updates, so the image shows the sprite animation's frame of this frame.
    protected override void LateUpdate()
    {
        if (image && sr) image!.Sprite = sr!.Sprite;
        if (!slider) return;
        slider!.SetValueWithoutNotify(value);
        // Hundredths are the finest step callers make (0.6 x 0.15); finer digits are only the noise of adding floats
        // (120 steps of 0.15 sum to 17.999979), which must not reach the screen.
        if (m_textProgress) m_textProgress!.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", MathF.Round(slider.Value, 2));
    }

    // Destroyed some other way (a scene teardown): the camera must not stay locked.
    protected override void OnDestroy()
    {
        if (LoadingAni != this) return;
        LoadingAni = null;
        FreeView.Instance?.Unlock();
    }
}
