/*
 * Assembles the loading indicator in code and wires its parts into SpriteAnimate on the root
 * object. BuiltinPrefabs registers Build as the factory for that component's prefab path. The
 * ring's frames come from LoadingFrames, and the progress bar is a slider stripped down to a
 * display.
 */
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>
/// "TipTools/Loading_parrot": a light veil over the screen that takes the pointer, and a small card with the turning
/// ring ("Card/Sprite"), a progress bar from 0 to 100 ("Card/Progress") and the percentage ("Card/Text").
/// </summary>
public static class LoadingPrefab
{
    public static SceneObject Build()
    {
        var root = PrefabParts.FullScreenRoot("Loading_parrot");
        var loading = root.SceneObject.AddComponent<SpriteAnimate>();
        // Created before the card so that the card, a later sibling, draws over the veil.
        PrefabParts.Scrim(root.Transform, "Mask", new Color(0.97f, 0.98f, 0.99f, 0.45f));

        var card = UiFactory.CreatePanel(root.Transform, "Card", new Vector2(240, 168), UiTheme.Surface);
        PrefabParts.Centre(card.RectTransform, new Vector2(240, 168));
        card.CornerRadius = 14;

        var sprite = UiFactory.CreateImage(card.Transform, "Sprite", Color.White, new Vector2(64, 64));
        sprite.RectTransform.AnchorMin = sprite.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        sprite.RectTransform.AnchoredPosition = new Vector2(0, -56);
        sprite.RaycastTarget = false;
        var frames = sprite.SceneObject.AddComponent<SpriteFrameAnimation>();
        frames.mFrames = LoadingFrames.Build();
        // At 14 frames a second the 12 frames make one turn in about 0.86 seconds.
        frames.mFramesPerSecond = 14f;
        // Shows the first frame at once, so the image is not a plain white square until the
        // animation sets a sprite.
        sprite.Sprite = frames.mFrames[0];

        var bar = UiFactory.CreateSlider(card.Transform, "Progress", 0f, 100f, 0f, new Vector2(180, 22));
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        bar.RectTransform.AnchoredPosition = new Vector2(0, 58);
        bar.Interactable = false;
        // The lookup depends on the child name CreateSlider gives the handle; if it changes, the
        // null result throws here.
        bar.Transform.Find("Handle Slide Area")!.SceneObject.SetActive(false);
        // Passing true also reaches graphics on inactive objects, such as the handle area just
        // switched off.
        foreach (var g in bar.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;

        var text = UiFactory.CreateText(card.Transform, "Text", "0%", 15, TextAnchor.MiddleCenter, UiTheme.TextSecondary, new Vector2(180, 24));
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        text.RectTransform.AnchoredPosition = new Vector2(0, 30);
        text.RaycastTarget = false;

        // SpriteAnimate gets its parts through these fields, so a replaced child must be assigned
        // here too.
        loading.sr = frames;
        loading.image = sprite;
        loading.slider = bar;
        loading.m_textProgress = text;
        return root.SceneObject;
    }
}
