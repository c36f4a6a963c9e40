/*
 * Checks the geometry that WorldTextLabel.BuildDrawList produces for labels placed at world
 * points. Tests create labels as scene objects, then build a UiDrawList through FlatCamera, whose
 * simple projection makes the expected pixels easy to work out by hand. BuildDrawList is given no
 * labels and finds the live ones itself, so any label left in the scene adds to the result. Sizes
 * are measured from the vertices, and draw order from their position in the list.
 */
using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.Text;
using Vexel.Engine.UI;

public class WorldTextLabelTests : UiTest
{
    /// <summary>A camera at z = -1000 looking along +z with 1 px per mm; points behind it are not seen.</summary>
    private sealed class FlatCamera : IWorldToScreen
    {
        public bool WorldToScreenPoint(Vector3 world, out Vector2 screen, out float depth)
        {
            // Depth is measured from the camera: z = 0 gives 1000, while z = -2000 gives -1000 and
            // the point is refused. Depth does not enter the screen position, so only the label
            // code could make a far label smaller.
            depth = world.Z + 1000;
            screen = new Vector2(640 + world.X, 400 + world.Y);
            return depth > 0;
        }
    }

    private static WorldTextLabel Label(string name, string text, Vector3 at)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var l = go.AddComponent<WorldTextLabel>();
        l.Text = text;
        l.FontSize = 18;
        return l;
    }

    [Fact]
    public void LabelsSitCentredOnTheirProjectedPointAtAFixedPixelSize()
    {
        Label("width", "眼宽\n33.7mm", new Vector3(100.4f, 50.6f, 0));
        var list = new UiDrawList();
        WorldTextLabel.BuildDrawList(new FlatCamera(), list);
        // Two glyphs on the first line and six on the second, four vertices each; the line break
        // draws nothing.
        Assert.Equal(8 * 4, list.VertexCount);
        var xs = list.Vertices.ToArray().Select(v => v.Position.X).ToArray();
        var ys = list.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
        // Whole-pixel x positions are required even though the projected point is fractional.
        Assert.All(xs, x => Assert.Equal(MathF.Round(x), x));
        // The point projects to (640 + 100.4, 400 + 50.6) = (740.4, 450.6); the ranges leave room
        // for rounding and uneven glyph shapes.
        Assert.InRange((xs.Min() + xs.Max()) / 2, 736, 745);
        Assert.InRange((ys.Min() + ys.Max()) / 2, 445, 457);
        Assert.Contains(list.Commands[0].Texture, GlyphAtlas.Shared.Pages);

        // The same label farther away keeps its pixel size.
        float height = ys.Max() - ys.Min();
        var far = new UiDrawList();
        EngineObject.FindObjectOfType<WorldTextLabel>()!.Transform.Position = new Vector3(100.4f, 50.6f, 5000);
        WorldTextLabel.BuildDrawList(new FlatCamera(), far);
        Assert.Equal(height, far.Vertices.ToArray().Max(v => v.Position.Y) - far.Vertices.ToArray().Min(v => v.Position.Y));
    }

    [Fact]
    public void LabelsGrowWithTheCanvasTheyFollowAndStopWhenItIsGone()
    {
        var label = Label("width", "眼宽\n33.7mm", Vector3.Zero);
        // With an opaque plate behind the text, the measured height includes the plate as well as
        // the glyphs.
        label.BackgroundColor = new Vexel.Engine.Mathematics.Color(1, 1, 1, 1);
        float Height()
        {
            var list = new UiDrawList();
            WorldTextLabel.BuildDrawList(new FlatCamera(), list);
            var ys = list.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
            return ys.Max() - ys.Min();
        }
        float plain = Height();
        var canvas = UiFactory.CreateCanvas("Scaled");
        canvas.ScaleFactor = 1.5f;
        WorldTextLabel.ScaleWith = canvas;
        try
        {
            // 18 * 1.5 = 27.
            Assert.Equal(27, label.ScaledFontSize);
            Assert.InRange(Height(), plain * 1.4f, plain * 1.6f);
            // ScaleWith still refers to the destroyed canvas here, and the label must fall back to
            // its unscaled size.
            EngineObject.DestroyImmediate(canvas.SceneObject);
            Assert.Equal(plain, Height());
        }
        finally { WorldTextLabel.ScaleWith = null; }
    }

    [Fact]
    public void FarLabelsDrawFirstAndHiddenOnesNotAtAll()
    {
        var near = Label("near", "近", new Vector3(0, 0, 0));
        Label("far", "远", new Vector3(0, 0, 500));
        Label("behind", "后", new Vector3(0, 0, -2000));
        var list = new UiDrawList();
        WorldTextLabel.BuildDrawList(new FlatCamera(), list);
        // One glyph each for "far" and "near"; the label behind the camera adds none.
        Assert.Equal(8, list.VertexCount);

        var layoutNear = near.Layout.Glyphs[0].Glyph;
        var lastQuadStart = list.Vertices[4].Position;
        var farGlyph = EngineObject.FindObjectsOfType<WorldTextLabel>().Single(l => l.Name == "far").Layout.Glyphs[0].Glyph;
        // Vertices 0 to 3 are the first quad and 4 to 7 the second. Within a quad the third vertex
        // lies one glyph width right of the first, so the widths tell which label was drawn first.
        Assert.Equal(layoutNear.Width, list.Vertices[6].Position.X - lastQuadStart.X);
        Assert.Equal(farGlyph.Width, list.Vertices[2].Position.X - list.Vertices[0].Position.X);

        near.SceneObject.SetActive(false);
        WorldTextLabel.BuildDrawList(new FlatCamera(), list);
        // The same list is passed again; 4 rather than 12 vertices shows that building replaces
        // the old contents.
        Assert.Equal(4, list.VertexCount);
    }

    [Fact]
    public void ABackgroundPlateGoesUnderTheText()
    {
        var l = Label("plate", "12mm", Vector3.Zero);
        l.BackgroundColor = new Vexel.Engine.Mathematics.Color(1, 1, 1, 0.8f);
        var list = new UiDrawList();
        WorldTextLabel.BuildDrawList(new FlatCamera(), list);
        Assert.Equal(2, list.CommandCount);
        // Commands draw in order, so the plate, whose texture is not a glyph page, must come
        // first.
        Assert.DoesNotContain(list.Commands[0].Texture, GlyphAtlas.Shared.Pages);
        Assert.Contains(list.Commands[1].Texture, GlyphAtlas.Shared.Pages);
    }

    [Fact]
    public void APlateEndsAtTheLastLineWithText()
    {
        float PlateHeight(string text)
        {
            var l = Label("plate", text, Vector3.Zero);
            l.BackgroundColor = new Vexel.Engine.Mathematics.Color(1, 1, 1, 0.8f);
            var list = new UiDrawList();
            WorldTextLabel.BuildDrawList(new FlatCamera(), list);
            var ys = list.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
            // Removed at once, or the next call would measure this label together with its own.
            EngineObject.DestroyImmediate(l.SceneObject);
            return ys.Max() - ys.Min();
        }
        // Measurement captions end in a line break.
        Assert.Equal(PlateHeight("眼宽\n12mm"), PlateHeight("眼宽\n12mm\n"));
    }
}
