/*
 * Checks the vertex and command lists a Canvas builds from its graphics during Player.Step. Tests
 * create controls under Root, step a frame and read Canvas.DrawList. Its Version counts rebuilds,
 * so tests can tell a kept list from a new one. Positions are in screen pixels around a centre at
 * (640, 400), where a control without an offset is placed.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.Text;
using Vexel.Engine.UI;

public class DrawListTests : UiTest
{
    /// <summary>
    /// A right triangle with both legs Size long. Size is a plain field, so changing it marks
    /// nothing as dirty.
    /// </summary>
    private sealed class Triangle : MaskableGraphic
    {
        public float Size = 50;

        protected internal override void OnPopulateMesh(VertexHelper vh)
        {
            vh.AddVert(new Vector3(0, 0, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(0, Size, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(Size, 0, 0), Color, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void ACustomGraphicDrawsItsOwnVerticesOnScreen()
    {
        var rt = UiFactory.CreateObject("Radar", Root, new Vector2(100, 100));
        var tri = rt.SceneObject.AddComponent<Triangle>();
        tri.Color = new Color(1, 0, 0, 1);
        rt.AnchoredPosition = new Vector2(10, 20);
        Player.Step();
        var list = Canvas.DrawList;
        Assert.Equal(3, list.VertexCount);
        // The origin is the screen centre plus the offset: 640 + 10 and 400 + 20. The other two
        // corners lie 50 px further along y and x.
        Assert.Equal(new[] { new Vector2(650, 420), new Vector2(650, 470), new Vector2(700, 420) }, list.Vertices.ToArray().Select(v => v.Position));
        Assert.All(list.Vertices.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.Null(list.Commands[0].Texture);

        // Vertices are rebuilt only when asked.
        tri.Size = 80;
        Player.Step();
        // Still 420 + 50, although Size is already 80; only after SetVerticesDirty does the corner
        // move to 420 + 80.
        Assert.Equal(new Vector2(650, 470), list.Vertices[1].Position);
        tri.SetVerticesDirty();
        Player.Step();
        Assert.Equal(new Vector2(650, 500), list.Vertices[1].Position);
    }

    [Fact]
    public void AnUnchangedCanvasKeepsItsListAndChangesRebuildIt()
    {
        var panel = UiFactory.CreatePanel(Root, "Panel");
        var label = UiFactory.CreateText(panel.Transform, "Label", "鼻翼宽度");
        Player.Step();
        var list = Canvas.DrawList;
        int version = list.Version;
        Player.Step(5);
        Assert.Equal(version, list.Version);

        // Assigning equal text must not count as a change.
        label.Content = "鼻翼宽度";
        Player.Step();
        Assert.Equal(version, list.Version);

        label.Content = "鼻翼高度";
        Player.Step();
        Assert.Equal(version + 1, list.Version);

        panel.RectTransform.AnchoredPosition = new Vector2(5, 0);
        Player.Step();
        Assert.Equal(version + 2, list.Version);

        label.SceneObject.SetActive(false);
        Player.Step();
        Assert.Equal(version + 3, list.Version);

        label.SceneObject.SetActive(true);
        // Two changes before a single Step cost one rebuild, so the version rises by one and not
        // by two.
        label.Transform.SetAsFirstSibling();
        Player.Step();
        Assert.Equal(version + 4, list.Version);
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        var panel = UiFactory.CreatePanel(Root, "Panel");
        UiFactory.CreateText(panel.Transform, "Label", "面部分析");
        var scroll = UiFactory.CreateScrollView(Root, "List");
        for (int i = 0; i < 10; i++) UiFactory.CreateButton(scroll.Content!.Transform, $"b{i}", $"选项{i}");
        UiFactory.CreateSlider(Root, "Slider");
        // Whole frames: input, raycast over a button, events, layout, draw-list checks.
        Sim.MoveMouse(new Vector2(640, 400));
        // Warm-up frames, so that one-time work such as first layout, glyph drawing and buffer
        // growth is done before counting starts.
        Player.Step(10);
        // Counts this thread only, so tests running on other threads don't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Player.Step();
        // Read before the asserts, which may allocate themselves.
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that the pointer really was over a control, so the measured frames included a
        // raycast with a hit.
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void TextDrawsGlyphQuadsFromTheAtlasAtWholePixels()
    {
        // The odd box size and the fractional offset below would put the quads between pixels if
        // the text were not snapped.
        var label = UiFactory.CreateText(Root, "Label", "下巴", 16, TextAnchor.MiddleCenter, size: new Vector2(101, 31));
        label.RectTransform.AnchoredPosition = new Vector2(0.3f, 0.7f);
        Player.Step();
        var list = Canvas.DrawList;
        // Two characters with four corners each.
        Assert.Equal(8, list.VertexCount);
        var page = list.Commands[0].Texture;
        Assert.Contains(page, GlyphAtlas.Shared.Pages);
        foreach (var v in list.Vertices)
        {
            Assert.Equal(MathF.Round(v.Position.X), v.Position.X);
            Assert.Equal(MathF.Round(v.Position.Y), v.Position.Y);
        }
        // Centred in its box around the screen centre.
        var xs = list.Vertices.ToArray().Select(v => v.Position.X).ToArray();
        // Allows 4 px either way, because the ink of a glyph need not sit in the middle of its
        // advance.
        Assert.InRange((xs.Min() + xs.Max()) / 2, 636, 644);
    }

    [Fact]
    public void GroupAlphaAndTintsMultiplyIntoVertexColours()
    {
        var img = UiFactory.CreateImage(Root, "Img", new Color(1, 1, 1, 1));
        var group = img.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        img.RendererColor = new Color(0.5f, 1, 1, 1);
        Player.Step();
        var c = Canvas.DrawList.Vertices[0].Color;
        // Half of 255 is 127.5, which rounds to 128. The tint halves red and the group halves
        // alpha; green and blue stay full, so colour is not multiplied by alpha.
        Assert.Equal(new Color32(128, 255, 255, 128), c);

        group.Alpha = 0;
        Player.Step();
        // A fully transparent group gives no vertices at all.
        Assert.Equal(0, Canvas.DrawList.VertexCount);
    }

    [Fact]
    public void RoundedImagesUseGeneratedShapeTextures()
    {
        var panel = UiFactory.CreatePanel(Root, "Panel", new Vector2(200, 100));
        Player.Step();
        var cmds = Canvas.DrawList.Commands.ToArray();
        // Fill and outline use separate commands.
        Assert.Equal(2, cmds.Length);
        var fill = Assert.IsType<Vexel.Engine.Rendering.Texture2D>(cmds[0].Texture);
        // The corner texel is transparent, the middle opaque: the corner is rounded.
        Assert.Equal(0, fill.GetPixels32()[0].a);
        Assert.Equal(255, fill.GetPixels32()[fill.Width * (fill.Height / 2) + fill.Width / 2].a);
        // Nine slices of the fill, eight of the outline.
        Assert.Equal(9 * 6, cmds[0].IndexCount);
        // Each slice is two triangles, so six indices. The outline leaves out its empty middle and
        // has 48 against the fill's 54.
        Assert.Equal(8 * 6, cmds[1].IndexCount);
        var xs = Canvas.DrawList.Vertices.ToArray().Select(v => v.Position.X);
        // A 200 px panel around 640 reaches from 540 to 740.
        Assert.Equal(540f, xs.Min());
        Assert.Equal(740f, xs.Max());
    }

    [Fact]
    public void NestedCanvasDrawsItsOwnListAfterItsParent()
    {
        var child = UiFactory.CreateObject("Overlay", Root, new Vector2(100, 100));
        var nested = child.SceneObject.AddComponent<Canvas>();
        UiFactory.CreateImage(child.Transform, "Dot", size: new Vector2(10, 10));
        // Comes after the nested canvas in the hierarchy but belongs to the parent's list, so it
        // is still drawn before it.
        UiFactory.CreateImage(Root, "Below", size: new Vector2(10, 10));
        Player.Step();
        // One quad per list; a parent that also drew the nested canvas's image would have 8
        // vertices.
        Assert.Equal(4, Canvas.DrawList.VertexCount);
        Assert.Equal(4, nested.DrawList.VertexCount);
        var order = new List<Canvas>();
        Canvas.GetCanvasesInDrawOrder(order);
        Assert.Equal(new[] { Canvas, nested }, order);
    }
}
