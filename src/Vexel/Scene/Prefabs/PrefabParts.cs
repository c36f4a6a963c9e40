using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>Small building steps the built-in prefabs share.</summary>
internal static class PrefabParts
{
    /// <summary>A template root whose rectangle fills its parent (the tip canvas it is instantiated on).</summary>
    public static RectTransform FullScreenRoot(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A full-size image that dims what lies below and takes the pointer, so nothing under it reacts.</summary>
    public static Image Scrim(Transform parent, string name, Vexel.Engine.Mathematics.Color color)
    {
        var img = UiFactory.CreateImage(parent, name, color);
        img.RectTransform.Stretch();
        return img;
    }

    public static void Centre(RectTransform rt, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
