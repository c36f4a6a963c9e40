/*
 * Builds the whole object tree in one call: a holder that carries the PaopaoEffect, and below it a
 * rounded image that owns both the text and the animation. The caller gets the effect back, not
 * the holder.
 */
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>Builds a bubble text on a panel: the hidden child "Image" with "Image/Text", whose clip rises and fades it out.</summary>
public static class PaopaoPrefab
{
    public static PaopaoEffect Build(Transform parent, string name = "Paopao")
    {
        var holder = UiFactory.CreateObject(name, parent, new Vector2(160, 40));
        var effect = holder.SceneObject.AddComponent<PaopaoEffect>();
        var image = UiFactory.CreateImage(holder.Transform, "Image", UiTheme.AccentSoft, new Vector2(140, 36));
        image.CornerRadius = 18;
        image.RaycastTarget = false;
        var text = UiFactory.CreateText(image.Transform, "Text", "", 15, TextAnchor.MiddleCenter, UiTheme.Accent);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        var anim = image.SceneObject.AddComponent<UiAnimation>();
        // Both tracks end at 1.2 s. The image climbs from y 0 to 48 while alpha reaches 1 at 0.15
        // s, holds until 0.8 s, then falls to 0.
        anim.AddClip(new UiAnimationClip(PaopaoEffect.ClipName)
            .Add(UiAnimProperty.AnchoredPositionY, UiCurve.EaseOut(0f, 0f, 1.2f, 48f))
            .Add(UiAnimProperty.Alpha, new UiCurve(new UiKeyframe(0f, 0f), new UiKeyframe(0.15f, 1f), new UiKeyframe(0.8f, 1f), new UiKeyframe(1.2f, 0f))));
        image.SceneObject.SetActive(false);
        return effect;
    }
}
