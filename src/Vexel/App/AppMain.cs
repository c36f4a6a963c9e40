using System.Collections;
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.UI;

namespace Vexel.App;

/// <summary>
/// App settings applied when the view starts (60 frames per second, the screen kept awake) and the notch
/// adjustment of two rectangles. Scene singleton; main thread.
/// </summary>
public sealed class AppMain : SceneSingleton<AppMain>
{
    /// <summary>Rectangles moved clear of a screen notch; set in the scene.</summary>
    public RectTransform? rect1, rect2;

    public bool _hasNotch;
    public float _notchSize;

    /// <summary>
    /// The screen's safe area in pixels (origin bottom-left). A desktop window has no notch, so by default it is the
    /// whole screen; a platform with cut-outs replaces it.
    /// </summary>
    public static Func<Rect> SafeArea { get; set; } = () => new Rect(0, 0, Screen.Width, Screen.Height);

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        Application.KeepScreenAwake = true;
    }

    /// <summary>
    /// Moves <see cref="rect1"/> and <see cref="rect2"/> right by the notch size and ends one frame later.
    /// Start it as a routine; no current flow does.
    /// </summary>
    public IEnumerator InitNotchiOS()
    {
        var safe = SafeArea();
        if (safe.X > 0)
        {
            _hasNotch = true;
            // A notch narrower than the 40 px margin would otherwise push the rectangles left, into it.
            _notchSize = MathF.Max(0f, safe.X - 40f);
        }
        float shift = _hasNotch ? _notchSize : 0f;
        if (rect1) rect1!.AnchoredPosition += new Vector2(shift, 0);
        if (rect2) rect2!.AnchoredPosition += new Vector2(shift, 0);
        yield return null;
    }
}
