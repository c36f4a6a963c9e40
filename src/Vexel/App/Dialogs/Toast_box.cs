using System.Collections;
using System.Numerics;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Dialogs;

/// <summary>
/// A short message that slides in, stays 2.5 seconds, slides out and is gone after 3.5 seconds, made from the
/// built-in prefab "TipTools/Toast". At most one is shown: requests while one is shown are dropped. Main thread.
/// </summary>
public sealed class Toast_box : Behaviour
{
    public const string PrefabPath = "TipTools/Toast";

    /// <summary>Seconds between "In" and "Out".</summary>
    public const float ShowSeconds = 2.5f;

    /// <summary>Seconds from "Out" until the toast is destroyed.</summary>
    public const float OutSeconds = 1f;

    /// <summary>The toast shown, or null.</summary>
    public static Toast_box? Toast_Message;

    /// <summary>The sliding panel; set in the prefab.</summary>
    public Image? image;

    /// <summary>Shows <paramref name="info"/> in a toast unless one is shown.</summary>
    public static void Create(string info)
    {
        if (Toast_Message) return;
        var go = TipLayer.Instantiate(PrefabPath);
        if (go == null) return;
        var toast = go.GetComponent<Toast_box>();
        if (toast == null)
        {
            EngineObject.Destroy(go);
            return;
        }
        Toast_Message = toast;
        var text = go.GetComponentInChildren<Text>(true);
        if (text) text!.Content = info ?? "";
    }

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        var anim = GetComponentInChildren<UiAnimation>();
        if (image) image!.RectTransform.AnchoredPosition = new Vector2(0, -150);
        anim?.Play("In");
        yield return new WaitForSeconds(ShowSeconds);
        anim?.Play("Out");
        yield return new WaitForSeconds(OutSeconds);
        if (Toast_Message == this) Toast_Message = null;
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Toast_Message == this) Toast_Message = null;
    }
}
