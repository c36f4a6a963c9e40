/*
 * Shows one Chinese sample sentence at several font sizes, regular and then bold, on a single
 * panel. Build stacks the rows in a vertical group, where each row holds a size tag and the
 * sample, and puts a thin rule between sizes. Row heights follow from the font size and reach the
 * vertical group through layout elements.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Vexel.Scene;

namespace Vexel.App.Gallery;

/// <summary>Chinese text at the sizes the view uses, regular and bold, on a light panel.</summary>
internal sealed class TextScene : GalleryScene
{
    public const string Sample = "开始编辑 截图已保存到相册 是否重置编辑？";
    /// <summary>
    /// Values must be distinct, since Build finds the last size by comparing values when it leaves
    /// out the final rule.
    /// </summary>
    public static readonly int[] Sizes = [14, 16, 18, 24, 32];

    public override string Name => "text";
    public override string Description => "Chinese text at 14, 16, 18, 24 and 32 px, regular and bold.";

    public override void Build()
    {
        // A mask of 0 selects no layer, so the camera draws no scene objects behind the interface.
        GalleryKit.MainCamera(new Vector3(0, 0, 900), Vector3.Zero).CullingMask = 0;
        var canvas = GalleryKit.CanvasWithTitle("文字", "思源黑体 · 常规与粗体 · 14–32 像素");

        var panel = UiFactory.CreatePanel(canvas.Transform, "Samples", new Vector2(1080, 600), UiTheme.Surface);
        panel.RectTransform.AnchoredPosition = new Vector2(0, -40);
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(32, 32, 24, 24);
        column.Spacing = 6;
        column.ChildControlHeight = true;
        // Rows keep their preferred heights and do not share out the panel's spare space. The
        // rows, rules, gaps and padding need 438 of its 600.
        column.ChildForceExpandHeight = false;

        foreach (int size in Sizes)
        {
            foreach (bool bold in new[] { false, true })
            {
                var row = UiFactory.CreateObject($"Row {size}{(bold ? " bold" : "")}", panel.Transform);
                var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
                h.Spacing = 16;
                h.ChildAlignment = TextAnchor.MiddleLeft;
                h.ChildForceExpandWidth = false;
                h.ChildControlWidth = false;
                // Rounded up to whole pixels: size 14 gives 20.3 and so 21, size 32 gives 46.4 and
                // so 47.
                var rowHeight = MathF.Ceiling(size * 1.45f);
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = rowHeight;

                var tag = GalleryKit.Label(row.Transform, "Size", bold ? $"{size} 粗" : $"{size} px", UiTheme.FontSizeSmall, UiTheme.TextSecondary);
                // The row does not control widths, so this fixed 72 makes the samples start at the
                // same x whatever the tag says.
                tag.RectTransform.SizeDelta = new Vector2(72, rowHeight);
                var sample = GalleryKit.Label(row.Transform, "Sample", Sample, size, bold: bold);
                sample.RectTransform.SizeDelta = new Vector2(940, rowHeight);
            }
            if (size != Sizes[^1])
            {
                var rule = UiFactory.CreateImage(panel.Transform, "Rule", UiTheme.Divider, new Vector2(0, 1));
                rule.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 1;
                rule.RaycastTarget = false;
            }
        }
    }
}
