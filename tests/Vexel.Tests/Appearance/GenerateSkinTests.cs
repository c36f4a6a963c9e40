/*
 * Exercises GenerateSkin, which turns slider positions into properties of the skin plane's
 * material, has a camera capture the plane and hands the capture to the head as _MainTex. There
 * are two kinds of pass: a skin pass, flagged by bChanging, keeps its result in SkinTexture, while
 * a mask pass, flagged by bChangingPaint, leaves SkinTexture alone. Passes span frames, so a test
 * triggers one, steps until its flag clears and then looks at the head. The constructor builds the
 * sliders, plane, camera and saver that GenerateSkin is wired to.
 */
using Vexel.Appearance;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.Appearance;

/// <summary>
/// The skin plane seen by a capture camera. The null backend clears the camera's target to its background colour, so a
/// pass's result is recognisable by that colour.
/// </summary>
public class GenerateSkinTests : AppearanceTest
{
    private readonly GenerateSkin _skin;
    private readonly Camera _camera;
    private readonly SceneObject _panel;
    private readonly Slider _maskDoubleEye, _maskEyebrow;
    private readonly Toggle _makeupToggle;
    private readonly Texture2D _head = Solid(new Color32(200, 150, 120, 255));

    public GenerateSkinTests()
    {
        RenderPipeline.Attach(Player);
        var canvas = UiFactory.CreateCanvas();
        _panel = UiFactory.CreateObject("SkinSliders", canvas.Transform).SceneObject;
        // The names are the test data: the region gives the property's prefix and the slider's
        // name picks blend or light. "DermabrasionBrightening" holds both words,
        // "dermabrasion_fine" differs in case, and Chin is inactive, to cover sliders that are not
        // on show.
        foreach (var (region, sliders, active) in new[]
        {
            ("Nose", new[] { "Dermabrasion", "Brightening" }, true),
            ("Cheek", ["DermabrasionBrightening", "dermabrasion_fine"], true),
            ("Chin", ["Dermabrasion"], false),
        })
        {
            var r = UiFactory.CreateObject(region, _panel.Transform);
            foreach (var s in sliders) UiFactory.CreateSlider(r.Transform, s, 0f, 1f, 0.5f);
            r.SceneObject.SetActive(active);
        }
        _maskDoubleEye = UiFactory.CreateSlider(canvas.Transform, "DoubleEyeSlider");
        _maskEyebrow = UiFactory.CreateSlider(canvas.Transform, "EyeBrowSlider");
        _makeupToggle = UiFactory.CreateToggle(canvas.Transform, "Makeup", "妆容");

        var plane = new SceneObject("SkinPlane");
        plane.AddComponent<MeshFilter>();
        var planeRenderer = plane.AddComponent<MeshRenderer>();
        planeRenderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "skin" };

        var cameraObject = new SceneObject("SkinCamera");
        // Inactive until the saver has its fixed size, since activation is when it makes its
        // render texture.
        cameraObject.SetActive(false);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.BackgroundColor = new Color32(10, 20, 30, 255);
        var saver = cameraObject.AddComponent<RenderTextureSaver>();
        (saver._UseScreenSize, saver._Width, saver._Height) = (false, 8, 4);
        cameraObject.SetActive(true);

        var holder = new SceneObject("GenerateSkin");
        // GenerateSkin must not wake before its references are set, so the holder is switched on
        // last. The step after that lets Start run, which takes the plane's material.
        holder.SetActive(false);
        _skin = holder.AddComponent<GenerateSkin>();
        _skin.mainPlane = planeRenderer;
        _skin.mainSaver = saver;
        _skin.mSkinSliderParent = _panel;
        _skin.mSliderDoubleEye = _maskDoubleEye;
        _skin.mSliderEyebrow = _maskEyebrow;
        _skin.mToggleMakeup = _makeupToggle;
        holder.SetActive(true);
        Player.Step();
    }

    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(4, 4);
        t.PixelSpan.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Looks the slider up by path, which also reaches regions that are inactive, such as Chin.
    /// </summary>
    private Slider SkinSlider(string region, string name) =>
        _panel.Transform.Find(region + "/" + name)!.SceneObject.GetComponent<Slider>()!;

    private Material Plane => _skin.MainMaterial!;

    private Texture? HeadTexture => Model.mHeadSkinnedMeshRenderer!.Material!.GetTexture("_MainTex");

    /// <summary>
    /// A new slider value reaches the material only when the drag ends, so tests set Value first
    /// and then raise this event themselves.
    /// </summary>
    private static void EndDrag(Slider s) => s.DragEnded.Invoke(s);

    [Fact]
    public void StartTakesThePlanesOwnMaterial()
    {
        Assert.Same(GenerateSkin.Instance, _skin);
        Assert.Same(_skin.mainPlane!.SharedMaterial, Plane);
        // The suffix marks a copy made for this renderer. Property changes therefore stay on the
        // plane and do not reach the material it was given.
        Assert.EndsWith("(Instance)", Plane.Name);
    }

    [Fact]
    public void InitWithoutPostTextureUsesTheHeadTextureForBothAndSmoothsFully()
    {
        // Leftover non-zero values, so that the zeros asserted below prove that InitModelSkin
        // resets them.
        Plane.SetFloat("_eyebrowMask_Blend", 0.8f);
        Plane.SetInt("_IsSmooth", 1);
        _skin.InitModelSkin(_head, null, null);
        Assert.Same(_head, Plane.GetTexture("_MainTex"));
        Assert.Same(_head, Plane.GetTexture("_SecondTex"));
        Assert.Equal(0, Plane.GetInt("_IsSmooth"));
        Assert.Equal(0f, Plane.GetFloat("_eyebrowMask_Blend"));
        Assert.Equal(0f, Plane.GetFloat("_DoubleeyeMask_Blend"));
        // Only names with "Dermabrasion" as written go to 1, inactive regions included.
        Assert.Equal(1f, SkinSlider("Nose", "Dermabrasion").Value);
        Assert.Equal(1f, SkinSlider("Cheek", "DermabrasionBrightening").Value);
        Assert.Equal(1f, SkinSlider("Chin", "Dermabrasion").Value);
        Assert.Equal(0.5f, SkinSlider("Cheek", "dermabrasion_fine").Value);
        Assert.Equal(0.5f, SkinSlider("Nose", "Brightening").Value);
        // Moving the sliders is not enough: InitModelSkin also applies them to the material, for
        // the inactive Chin as well.
        Assert.Equal(1f, Plane.GetFloat("_nose_Blend"));
        Assert.Equal(1f, Plane.GetFloat("_chin_Blend"));

        var blurred = Solid(new Color32(1, 2, 3, 255));
        _skin.InitModelSkin(_head, blurred, null);
        Assert.Same(blurred, Plane.GetTexture("_SecondTex"));
    }

    [Fact]
    public void ASkinPassPutsTheCaptureOnTheHead()
    {
        _skin.InitModelSkin(_head, null, null);
        Assert.True(_skin.bChanging);
        // The flag is up as soon as InitModelSkin returns and drops when the pass is over; before
        // that the head may not have the capture yet.
        StepUntil(() => !_skin.bChanging);
        var result = Assert.IsType<Texture2D>(HeadTexture);
        Assert.Same(_skin.SkinTexture, result);
        Assert.Equal(TextureFormat.RGB24, result.Format);
        // The size is the saver's fixed 8 by 4, not the 4 by 4 of the head texture that went in.
        Assert.Equal((8, 4), (result.Width, result.Height));
        Assert.All(result.GetPixels32(), p => Assert.Equal(new Color32(10, 20, 30, 255), p));
        // The camera must be let go after the pass, or it would go on drawing into the saver's
        // texture.
        Assert.Null(_camera.TargetTexture);
    }

    /// <summary>
    /// Blend properties take the slider value as it is, while a Brightening slider at 1 gives a
    /// light of only 0.1. Both Cheek sliders end up on _cheek_Blend, whatever their case or second
    /// word.
    /// </summary>
    [Theory]
    [InlineData("Nose", "Dermabrasion", 0.7f, "_nose_Blend", 0.7f)]
    [InlineData("Nose", "Brightening", 1f, "_nose_Light", 0.1f)]
    [InlineData("Cheek", "DermabrasionBrightening", 0.4f, "_cheek_Blend", 0.4f)]
    [InlineData("Cheek", "dermabrasion_fine", 0.3f, "_cheek_Blend", 0.3f)]
    public void TheEndOfASkinSliderDragSetsItsRegionsProperty(string region, string name, float value, string property, float expected)
    {
        var slider = SkinSlider(region, name);
        slider.Value = value;
        EndDrag(slider);
        Assert.Equal(expected, Plane.GetFloat(property), 6);
        // Checks that the region's other property was left untouched, for example _nose_Light when
        // _nose_Blend was expected. InitModelSkin is not called in this test because it writes
        // blends itself.
        Assert.False(Plane.IsSet("_" + region.ToLowerInvariant() + (property.EndsWith("_Blend") ? "_Light" : "_Blend")));
        Assert.True(_skin.bChanging);
    }

    [Fact]
    public void ADragEndingDuringASkinPassChangesTheMaterialButStartsNoSecondPass()
    {
        var head = Model.mHeadSkinnedMeshRenderer!.Material!;
        var nose = SkinSlider("Nose", "Dermabrasion");
        EndDrag(nose);
        nose.Value = 0.25f;
        // Read after the first drag but before a frame has run, so the count covers whatever the
        // two drags cause together.
        int version = head.Version;
        EndDrag(nose);
        Assert.Equal(0.25f, Plane.GetFloat("_nose_Blend"));
        StepUntil(() => !_skin.bChanging);
        // Ten more frames give a wrongly queued second pass time to show itself in the version.
        Player.Step(10);
        // One pass hands the head one texture.
        Assert.Equal(version + 1, head.Version);
        var first = HeadTexture;
        Assert.NotNull(first);

        // The next drag after the pass has ended captures again.
        EndDrag(nose);
        StepUntil(() => !_skin.bChanging);
        Assert.NotSame(first, HeadTexture);
        Player.Step();
        // The replaced capture must be destroyed by one frame after the pass, or each drag would
        // leave a texture behind.
        Assert.False(first!.IsAlive);
    }

    [Fact]
    public void MaskSlidersSetTheirMaskAndRunAMaskPassThatKeepsTheSkinTexture()
    {
        _maskDoubleEye.Value = 0.6f;
        EndDrag(_maskDoubleEye);
        _maskEyebrow.Value = 0.9f;
        // This drag ends while the first mask pass is still running; its value must reach the
        // material all the same.
        EndDrag(_maskEyebrow);
        Assert.Equal(0.6f, Plane.GetFloat("_DoubleeyeMask_Blend"));
        Assert.Equal(0.9f, Plane.GetFloat("_eyebrowMask_Blend"));
        Assert.True(_skin.bChangingPaint);
        Assert.False(_skin.bChanging);
        StepUntil(() => !_skin.bChangingPaint);
        // No skin pass has run in this test. The mask capture goes to the head only and is not
        // recorded as the skin.
        Assert.Null(_skin.SkinTexture);
        Assert.Equal(new Color32(10, 20, 30, 255), ((Texture2D)HeadTexture!).GetPixels32()[0]);
    }

    [Fact]
    public void SwitchingTheMakeupToggleOnRunsAMaskPass()
    {
        // Assigning IsOn raises the toggle's change event, so no click is needed to start the
        // pass.
        _makeupToggle.IsOn = true;
        Assert.True(_skin.bChangingPaint);
        StepUntil(() => !_skin.bChangingPaint);
        Assert.IsType<Texture2D>(HeadTexture);
    }

    [Fact]
    public void ResetAppliesZeroAndClearOnlyMovesTheSliders()
    {
        _skin.InitModelSkin(_head, null, null);
        StepUntil(() => !_skin.bChanging);
        _skin.ResetModelSkin();
        Assert.Equal(0f, Plane.GetFloat("_nose_Blend"));
        Assert.Equal(0f, Plane.GetFloat("_nose_Light"));
        // Lets a pass still under way finish, so that the next drag starts one of its own.
        StepUntil(() => !_skin.bChanging);

        SkinSlider("Nose", "Dermabrasion").Value = 1f;
        EndDrag(SkinSlider("Nose", "Dermabrasion"));
        StepUntil(() => !_skin.bChanging);
        _skin.Clear();
        Assert.Null(_skin.SkinTexture);
        Assert.Equal(0f, SkinSlider("Nose", "Dermabrasion").Value);
        // Clear drops the skin texture and zeroes the sliders but does not apply them, so the
        // material keeps the 1 from the last drag. Slider and material disagree until something
        // applies the sliders again.
        Assert.Equal(1f, Plane.GetFloat("_nose_Blend"));
        Assert.False(_skin.bChanging);
    }

    [Fact]
    public void WithoutACaptureTheHeadKeepsItsTextureAndTheFlagClears()
    {
        Model.Makeup("_MainTex", _head);
        // Without a saver there is nothing to capture, yet the pass must still end: a bChanging
        // that stayed set would keep later drags from starting a pass.
        _skin.mainSaver = null;
        EndDrag(SkinSlider("Nose", "Dermabrasion"));
        StepUntil(() => !_skin.bChanging);
        Assert.Same(_head, HeadTexture);
        Assert.Null(_skin.SkinTexture);
    }
}
