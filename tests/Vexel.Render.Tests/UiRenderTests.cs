/*
 * Builds small canvases in a real window, renders a frame and judges the result by the colours and
 * counts of its pixels. A test creates its objects first, because a capture runs one frame and
 * shows only what exists by then; after a later change it has to capture again. The hard-coded
 * sample points rest on the canvas and placement helpers, which make one canvas unit one screen
 * pixel and count from the bottom-left corner, as the captured texture does. Tests that look for
 * stray ink also rely on a pure black background.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using static Vexel.Render.Tests.Scenes;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.Render.Tests;

public class UiRenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private Texture2D CaptureScreen()
    {
        // Filled by the callback while the frame runs, so it is set by the time Frame returns.
        Texture2D? shot = null;
        Frame(() => shot = ScreenCapture.CaptureScreenshotAsTexture());
        return shot!;
    }

    /// <summary>A root canvas at one screen pixel per unit, whatever the window size.</summary>
    internal static Canvas PixelCanvas(int sortOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas("Canvas", sortOrder);
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
        // A scaler that followed the window size would shift every fixed coordinate in the tests;
        // a constant size at factor 1 rules that out.
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1;
        return canvas;
    }

    /// <summary>Places a rectangle by its bottom-left corner in screen pixels.</summary>
    internal static void PlaceAt(RectTransform rt, float x, float y, float w, float h)
    {
        // With both anchors on one point SizeDelta is the full size, and with the pivot at zero
        // too AnchoredPosition is the offset of the rectangle's own bottom-left corner from its
        // parent's.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Exact on purpose: a faint antialiased pixel already counts as ink. Alpha is ignored.
    /// </summary>
    private static bool IsBlack(Color32 c) => c.r == 0 && c.g == 0 && c.b == 0;

    private static int Count(Texture2D shot, Func<int, int, Color32, bool> where)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (where(x, y, shot.GetPixel(x, y))) n++;
        return n;
    }

    [RenderFact]
    public void ChineseTextInksOnlyInsideItsBox()
    {
        var canvas = PixelCanvas();
        // The Y values keep the boxes apart, so ink belongs to one line only: heights of 1.6 x
        // size give rows 40-63, 90-113, 150-189 and 230-282, upper ends excluded.
        var cases = new (int Size, bool Bold, float Y)[] { (14, false, 40), (14, true, 90), (24, false, 150), (32, true, 230) };
        var boxes = new List<(int X0, int Y0, int X1, int Y1, int Size, bool Bold)>();
        foreach (var (size, bold, y) in cases)
        {
            var t = UiFactory.CreateText(canvas.Transform, $"Text {size}", "开始编辑 截图已保存到相册", size, TextAnchor.MiddleLeft, Color.White);
            t.Bold = bold;
            float h = size * 1.6f;
            PlaceAt(t.RectTransform, 60, y, 460, h);
            boxes.Add((60, (int)y, 520, (int)MathF.Ceiling(y + h), size, bold));
        }

        var shot = CaptureScreen();
        foreach (var b in boxes)
        {
            int ink = 0, bright = 0;
            for (int y = b.Y0; y < b.Y1; y++)
                for (int x = b.X0; x < b.X1; x++)
                {
                    Color32 c = shot.GetPixel(x, y);
                    if (!IsBlack(c)) ink++;
                    if (c.r > 220 && c.g > 220 && c.b > 220) bright++;
                }
            // Eleven glyphs: a stroke-rich line covers several percent of its box, with solid white stroke cores.
            Assert.True(ink > b.Size * b.Size * 2, $"{b.Size} px{(b.Bold ? " bold" : "")}: only {ink} inked pixels");
            // The limits grow with the font: at 14 px more than 392 inked and 56 nearly white
            // pixels are needed. The second count catches text that is drawn but washed out.
            Assert.True(bright > b.Size * 4, $"{b.Size} px{(b.Bold ? " bold" : "")}: only {bright} solid pixels");
        }
        // Bold strokes cover more than regular ones at the same size.
        int Ink(int i) => Count(shot, (x, y, c) => x >= boxes[i].X0 && x < boxes[i].X1 && y >= boxes[i].Y0 && y < boxes[i].Y1 && !IsBlack(c));
        // Entries 0 and 1 are the regular and bold 14 px lines, with the same string and box size,
        // so the weight alone makes the difference.
        Assert.True(Ink(1) > Ink(0) * 1.1, $"bold 14 px inks {Ink(1)}, regular {Ink(0)}");

        // One inked pixel beyond the four boxes fails the test, so nothing else may be drawn on
        // this screen.
        int outside = Count(shot, (x, y, c) => !IsBlack(c) && !boxes.Any(b => x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1));
        Assert.Equal(0, outside);
    }

    [RenderFact]
    public void ScrollListContentOutsideTheViewportLeavesNoPixels()
    {
        var canvas = PixelCanvas();
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "List", size: new Vector2(240, 200));
        PlaceAt(scroll.GetComponent<RectTransform>()!, 200, 100, 240, 200);
        // Twenty rows at a 58 px pitch make about 1,150 px of content for a list 200 px high, so
        // there is always something to clip.
        for (int i = 0; i < 20; i++)
        {
            // 50 px rows every 58 px: some rows always straddle the viewport's edges.
            var row = UiFactory.CreateImage(scroll.Content!.Transform, $"Row {i}", Color.Red, new Vector2(0, 50));
            row.RaycastTarget = false;
        }
        var viewport = scroll.Viewport!;

        // Both ends of the scroll range and an uneven point between them, where rows are cut at
        // other offsets.
        foreach (float position in new[] { 1f, 0.37f, 0f })
        {
            scroll.VerticalNormalizedPosition = position;
            var shot = CaptureScreen();
            // Read after the capture, when the frame has laid the list out.
            var clip = viewport.GetWorldRect();
            // Rounded outward to whole pixels, so a pixel the viewport covers only in part counts
            // as inside.
            bool Inside(int x, int y) => x >= MathF.Floor(clip.XMin) && x < MathF.Ceiling(clip.XMax) && y >= MathF.Floor(clip.YMin) && y < MathF.Ceiling(clip.YMax);
            static bool Red(Color32 c) => c.r > 200 && c.g < 80 && c.b < 80;
            int inside = Count(shot, (x, y, c) => Red(c) && Inside(x, y));
            int outside = Count(shot, (x, y, c) => Red(c) && !Inside(x, y));
            // The rows (240 - 2 x 2 - 16 px wide, 50 of every 58 px) fill most of the viewport.
            Assert.True(inside > clip.Width * clip.Height * 0.6f, $"position {position}: {inside} red pixels in the viewport");
            Assert.Equal(0, outside);
        }
    }

    [RenderFact]
    public void UiDrawsOverTheThreeDViewWithAlphaAndLabelsBetween()
    {
        var cam = MainCamera();
        cam.BackgroundColor = Color.Black;
        Draw("wall", Rect(-2000, -2000, 2000, 2000), Colour(Color.Green));
        var labelObject = new SceneObject("label");
        var label = labelObject.AddComponent<WorldTextLabel>();
        label.Text = "鼻宽";
        label.BackgroundColor = Color.White;
        label.Color = Color.Black;
        label.Padding = 10;

        var canvas = PixelCanvas();
        var veil = UiFactory.CreateImage(canvas.Transform, "Veil", new Color(0, 0, 1, 0.5f));
        PlaceAt(veil.RectTransform, 20, 20, 100, 80);
        var swatch = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        swatch.PixelSpan.Fill(new Color32(255, 0, 255, 255));
        swatch.Apply();
        var raw = UiFactory.CreateRawImage(canvas.Transform, "Swatch", swatch);
        PlaceAt(raw.RectTransform, 500, 20, 60, 60);

        var shot = CaptureScreen();
        // Half of green 255 and half of blue 255 are 127.5 each, hence 128 and 128; the tolerance
        // absorbs the rounding.
        AssertColour(new Color32(0, 128, 128, 255), shot.GetPixel(70, 60), "half-transparent blue over green", tolerance: 2);
        AssertColour(new Color32(0, 255, 0, 255), shot.GetPixel(200, 60), "3D view beside the image");
        AssertColour(new Color32(255, 0, 255, 255), shot.GetPixel(530, 50), "raw image");
        // The label's plate sits on the projected origin, over the wall.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        int plate = 0;
        // Scans 61 x 25 = 1,525 pixels about the origin, where the label was left. Asking for just
        // over 200 white ones leaves room for the black glyphs.
        for (int dy = -12; dy <= 12; dy++)
            for (int dx = -30; dx <= 30; dx++)
                if (Close(shot.GetPixel((int)centre.X + dx, (int)centre.Y + dy), new Color32(255, 255, 255, 255))) plate++;
        Assert.True(plate > 200, $"{plate} plate pixels around the label");

        // New pixels under the same texture object are uploaded again (its version moved).
        swatch.PixelSpan.Fill(new Color32(255, 255, 0, 255));
        swatch.Apply();
        var again = CaptureScreen();
        AssertColour(new Color32(255, 255, 0, 255), again.GetPixel(530, 50), "raw image after its pixels changed");
        // A canvas drawn later covers one drawn earlier.
        var top = PixelCanvas(sortOrder: 5);
        // Lies inside the veil (x 20-120, y 20-100), so the sample at (50, 50) would be a
        // blue-green blend if the sort order were ignored.
        var cover = UiFactory.CreateImage(top.Transform, "Cover", Color.Red);
        PlaceAt(cover.RectTransform, 40, 40, 20, 20);
        AssertColour(new Color32(255, 0, 0, 255), CaptureScreen().GetPixel(50, 50), "later canvas on top");
    }

    [RenderFact]
    public void TexturesUploadedWhilePaintingKeepTheOtherUnitsBound()
    {
        var cam = MainCamera();
        cam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        // The camera draws no objects, which leaves plain mid-grey, about 128. It falls between
        // the two limits below: under 100 means a glyph drawn dark, over 200 means white ink.
        cam.CullingMask = 0;
        var first = PixelCanvas(0);
        var a = UiFactory.CreateText(first.Transform, "A", "开始编辑", 24, TextAnchor.MiddleLeft, Color.White);
        PlaceAt(a.RectTransform, 20, 300, 200, 40);
        // Paints the first canvas alone, before the second one and its texture exist.
        Frame();
        // The second canvas reuses the glyph page bound for the first and brings a texture that is uploaded only when
        // it is first drawn: that upload must not leave the glyph page's unit empty.
        var second = PixelCanvas(1);
        var b = UiFactory.CreateText(second.Transform, "B", "截图已保存", 24, TextAnchor.MiddleLeft, Color.White);
        PlaceAt(b.RectTransform, 20, 200, 200, 40);
        var fresh = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        fresh.PixelSpan.Fill(new Color32(255, 0, 0, 255));
        var raw = UiFactory.CreateRawImage(second.Transform, "Fresh", fresh);
        PlaceAt(raw.RectTransform, 300, 200, 40, 40);
        // The first frame that draws the new texture, so its upload falls in the middle of this
        // painting.
        var shot = CaptureScreen();
        AssertColour(new Color32(255, 0, 0, 255), shot.GetPixel(320, 220), "texture uploaded while painting");
        int dark = Count(shot, (x, y, c) => x >= 20 && x < 220 && y >= 200 && y < 240 && c.r < 100);
        int ink = Count(shot, (x, y, c) => x >= 20 && x < 220 && y >= 200 && y < 240 && c.r > 200);
        Assert.True(dark == 0 && ink > 100, $"second text: {dark} dark pixels (glyphs drawn without their page), {ink} white ones");
    }

    /// <summary>One graphic with more vertices than 16-bit indices reach: quads before and past index 65,535 both draw.</summary>
    private sealed class ManyQuads : Graphic
    {
        /// <summary>
        /// With the two visible quads that makes 17,002, or 68,008 vertices at four each, past the
        /// 65,536 that 16 bits can address.
        /// </summary>
        public int Hidden = 17_000;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            vh.AddRect(10, 10, 30, 30, new Color32(0, 255, 255, 255));
            // Far more quads than 16-bit indices reach, all under the first one.
            for (int i = 0; i < Hidden; i++) vh.AddRect(12, 12, 14, 14, new Color32(0, 255, 255, 255));
            // Must stay last: its vertices start at 68,004. Cut to 16 bits that would be 2,468, a
            // vertex of a hidden quad, and this place would stay black.
            vh.AddRect(200, 100, 230, 130, new Color32(255, 0, 255, 255));
        }
    }

    [RenderFact]
    public void ListsPastSixteenBitIndicesDrawEveryPart()
    {
        var canvas = PixelCanvas();
        var rt = UiFactory.CreateObject("Many", canvas.Transform);
        // At the screen's corner with a zero pivot, the mesh's local coordinates equal screen
        // pixels.
        PlaceAt(rt, 0, 0, 300, 200);
        var g = rt.SceneObject.AddComponent<ManyQuads>();
        g.RaycastTarget = false;
        var shot = CaptureScreen();
        // Guards the premise: with fewer vertices the colour checks below would pass without
        // testing large indices.
        Assert.True(canvas.DrawList.VertexCount > 65_536, $"{canvas.DrawList.VertexCount} vertices");
        AssertColour(new Color32(0, 255, 255, 255), shot.GetPixel(20, 20), "first quad");
        AssertColour(new Color32(255, 0, 255, 255), shot.GetPixel(215, 115), "quad past index 65,535");
        AssertColour(Black, shot.GetPixel(100, 100), "between the quads");
    }
}
