/*
 * Loads face and body control maps from JSON and checks how they tie regions to the sliders and
 * toggles of a small panel. The constructor builds the panel anew for each test; Load then parses
 * a text and binds it against the panel as it stands, so a test that needs a different panel
 * changes it before loading. Binding fills the control lists on the regions and the lookup
 * dictionaries on the map, and the Find methods read those dictionaries. Names that are missing or
 * repeated show up in LogCapture or, for some face mistakes, as a ControlMapException.
 */
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Engine.UI;
using Vexel.Rig.ControlMaps;

namespace Vexel.Tests.Rig;

/// <summary>The face and body control maps bound to a small panel: sliders and toggles found by object name.</summary>
public class ControlMapTests : EngineTest
{
    /// <summary>
    /// Each region covers a case: the eye has a mirror bone and a slider, eye_gone_x, that the
    /// panel lacks; the nose gives its mirror as the text "null"; the brow gives its leader that
    /// way and has no sliders. These are four-letter strings, not JSON nulls, so the map has to
    /// recognise the word itself.
    /// </summary>
    private const string FaceJson = """
        {"pairList":[
          {"ToggleName":"EyeSwitch","AreaTextureName":"FaceAreaPNG/eye","leaderBoneName":"eye_Lf","leaderBoneSymName":"eye_Rt",
           "sliderNames":["eye_x_left","eye_x_right","eye_w","eye_gone_x"],"MeasureItem":["EyeWidth"]},
          {"ToggleName":"NoseSwitch","leaderBoneName":"nose","leaderBoneSymName":"null","sliderNames":["nose_y"]},
          {"ToggleName":"BrowSwitch","leaderBoneName":"null","sliderNames":[]}
        ]}
        """;

    /// <summary>
    /// The bones collide on purpose: arm_Lf is both act bone and scale bone of the first item, and
    /// forearm_Lf is a scale bone there and the act bone of the waist. The panel has no
    /// arm_missing_y slider and no WaistSwitch toggle, so the text also drives the missing-control
    /// cases.
    /// </summary>
    private const string BodyJson = """
        {"itemList":[
          {"ToggleName":"ArmSwitch","ActBoneName":"arm_Lf","ActBoneSymName":"arm_Rt","ActSliderNames":["arm_x","arm_missing_y"],
           "ActBaseScale":1.5,"ScaleBones":[{"name":"forearm_Lf","ZoomWeight":1.2,"xyWeight":0.5},{"name":"arm_Lf","ZoomWeight":1,"xyWeight":1}],
           "ScaleSliderNames":["arm_xy"]},
          {"ToggleName":"LegSwitch","ActBoneName":"null","ActSliderNames":["leg_z"]},
          {"ToggleName":"WaistSwitch","ActBoneName":"forearm_Lf","ActSliderNames":[]}
        ]}
        """;

    /// <summary>
    /// The two roots handed to Load. Sliders are looked up under the first and toggles under the
    /// second, so controls added by a test must hang under the matching root.
    /// </summary>
    private readonly Transform _sliders, _toggles;

    /// <summary>
    /// xUnit makes a new instance for every test case, so a control added or hidden by one test
    /// does not reach the next.
    /// </summary>
    public ControlMapTests()
    {
        var canvas = UiFactory.CreateCanvas("Panel");
        _sliders = UiFactory.CreateObject("Sliders", canvas.Transform).Transform;
        _toggles = UiFactory.CreateObject("Toggles", canvas.Transform).Transform;
        // The face and body maps share these sliders, which gives each map some that belong to
        // none of its regions: leg_z is foreign to the face map and eye_w to the body map. The
        // failed-lookup tests depend on that.
        foreach (var name in new[] { "eye_x_left", "eye_x_right", "eye_w", "nose_y", "arm_x", "arm_xy", "leg_z" })
            UiFactory.CreateSlider(_sliders, name);
        // Controls of a region that is not shown are bound too.
        _sliders.Find("nose_y")!.SceneObject.SetActive(false);
        // WaistSwitch is left out so that the third body item meets a missing toggle. Adding it
        // here would break the body tests.
        foreach (var name in new[] { "EyeSwitch", "NoseSwitch", "BrowSwitch", "ArmSwitch", "LegSwitch" })
            UiFactory.CreateToggle(_toggles, name, name);
    }

    /// <summary>
    /// Returns the component that stands in the panel, so Assert.Same can compare it with what a
    /// map has bound. It must also work for nose_y, whose object is inactive.
    /// </summary>
    private Slider SliderNamed(string name) => _sliders.Find(name)!.SceneObject.GetComponent<Slider>()!;

    private Toggle ToggleNamed(string name) => _toggles.Find(name)!.SceneObject.GetComponent<Toggle>()!;

    /// <summary>
    /// Each call parses and binds a new map, so the log lines of a load appear during this call.
    /// </summary>
    private FaceLeaderBoneControlMap Face(string json = FaceJson) => FaceLeaderBoneControlMap.Load(json, _sliders, _toggles);

    [Fact]
    public void FaceSlidersAreBoundBySideAndEveryIndexFindsTheRegion()
    {
        var map = Face();
        var eye = map.pairList[0];
        // The missing eye_gone_x is dropped with a warning, and the other three keep the order of
        // the JSON list.
        Assert.Equal(new[] { "eye_x_left", "eye_x_right", "eye_w" }, eye.sliderControls.Select(s => s.Name));
        // The side lists are subsets of sliderControls: eye_w belongs to neither side and so
        // appears in neither list.
        Assert.Equal(new[] { SliderNamed("eye_x_left") }, eye.leftSliders);
        Assert.Equal(new[] { SliderNamed("eye_x_right") }, eye.rightSliders);
        Assert.True(LogCapture.Contains("LeaderBoneSliderMap InitControl tempDic not contains : eye_gone_x", LogLevel.Warning));

        // One region object is reached through its slider, its toggle, the toggle's name, the
        // leader bone and the mirror bone. Assert.Same demands that very object, not an equal one.
        Assert.Same(eye, map.FindPair(SliderNamed("eye_w")));
        Assert.Same(eye, map.FindPair(ToggleNamed("EyeSwitch")));
        Assert.Same(ToggleNamed("EyeSwitch"), eye.toggleControl);
        Assert.Same(eye, map.FindPairByToggleName("EyeSwitch"));
        Assert.Same(eye, map.FindPairByBoneName("eye_Lf"));
        Assert.Same(eye, map.FindPairByLRBoneName("eye_Lf"));
        Assert.Same(eye, map.FindPairByLRBoneName("eye_Rt"));
        // The method hands out the live dictionary rather than a copy, so a caller that changes it
        // changes the map's own index.
        Assert.Same(map.keyMap, map.FaceLeaderBoneMap());
        Assert.Same(map.pairList[1], map.FindPair(SliderNamed("nose_y")));

        // "null" is no mirror: not indexed and nothing said about it.
        Assert.Equal(new[] { "eye_Rt" }, map.symKeyMap.Keys);
        Assert.DoesNotContain(LogCapture.Lines, l => l.Message.Contains("symKeyMap") || l.Message.Contains("NoseSwitch"));
        // A region without leader bone is still a region with a toggle.
        Assert.True(LogCapture.Contains("onepair.leaderBoneName : null  is null contains : ", LogLevel.Warning));
        Assert.Same(map.pairList[2], map.FindPair(ToggleNamed("BrowSwitch")));
        // Three regions give two keys, because the brow's leader bone is "null". That region can
        // be found by its toggle but not by a bone name.
        Assert.Equal(new[] { "eye_Lf", "nose" }, map.keyMap.Keys);
    }

    /// <summary>
    /// The first value picks the lookup in the switch below, and a null warning means that the
    /// lookup must stay silent. The keys are plausible ones: leg_z and ArmSwitch exist in the panel
    /// but belong to body items, and eye_Rt is known as a mirror bone only.
    /// </summary>
    [Theory]
    [InlineData("slider", "LeaderBoneSliderMap reverseMap not contains key:leg_z")]
    [InlineData("toggle", "LeaderBoneControlMap reverseToggleMap not contains key:ArmSwitch")]
    [InlineData("bone", "LeaderBoneSliderMap keyMap not contains key:eye_Rt")]
    [InlineData("toggleName", "LeaderBoneControlMap keyToggleMap not contains key:MouthSwitch")]
    [InlineData("lr", null)]
    public void FaceLookupsOfUnknownKeysWarnAndFindNothing(string lookup, string? warning)
    {
        var map = Face();
        // Loading has already logged warnings for eye_gone_x and the "null" leader. They must go,
        // or Assert.Single would count them with the lookup's own line.
        LogCapture.Clear();
        var found = lookup switch
        {
            "slider" => map.FindPair(SliderNamed("leg_z")),
            "toggle" => map.FindPair(ToggleNamed("ArmSwitch")),
            // The mirror bone is not a leader bone name.
            "bone" => map.FindPairByBoneName("eye_Rt"),
            "toggleName" => map.FindPairByToggleName("MouthSwitch"),
            _ => map.FindPairByLRBoneName("jaw"),
        };
        Assert.Null(found);
        // Of these five lookups, the one that accepts a bone of either side reports nothing when
        // it misses; the others log exactly one warning.
        if (warning == null) Assert.Empty(LogCapture.Lines);
        else Assert.Equal((LogLevel.Warning, warning), Assert.Single(LogCapture.Lines));
    }

    /// <summary>
    /// Each row breaks a rule of face binding: a region's toggle must exist, a slider may belong to
    /// one region, and a toggle may too. The last two keep the reverse lookups from a control to
    /// its region unambiguous. Body maps treat a missing toggle more mildly, with a logged error.
    /// </summary>
    [Theory]
    [InlineData("missing toggle", """{"pairList":[{"ToggleName":"MouthSwitch","leaderBoneName":"mouth"}]}""")]
    [InlineData("shared slider", """{"pairList":[{"ToggleName":"EyeSwitch","leaderBoneName":"a","sliderNames":["eye_w"]},{"ToggleName":"NoseSwitch","leaderBoneName":"b","sliderNames":["eye_w"]}]}""")]
    [InlineData("repeated region", """{"pairList":[{"ToggleName":"EyeSwitch","leaderBoneName":"a"},{"ToggleName":"EyeSwitch","leaderBoneName":"b"}]}""")]
    public void FaceConfigurationErrorsStopTheBinding(string what, string json)
    {
        // The text serves to name the case in the test report; the discard marks it as
        // deliberately unread.
        _ = what;
        Assert.Throws<ControlMapException>(() => Face(json));
    }

    [Fact]
    public void TwoSlidersOfOneNameStopTheBinding()
    {
        // The second nose_y sits one level deeper than the first, so names must be gathered from
        // descendants at that depth too, not just from direct children.
        UiFactory.CreateSlider(UiFactory.CreateObject("Group", _sliders).Transform, "nose_y");
        Assert.Throws<ControlMapException>(() => Face());
    }

    [Fact]
    public void ARepeatedLeaderOrMirrorBoneIsAnErrorAndTheFirstRegionKeepsIt()
    {
        // Both bones are repeated here, so each index has its own collision. Unlike a repeated
        // toggle or slider in the configuration, this is logged as an error and the load goes on.
        var map = Face("""
            {"pairList":[
              {"ToggleName":"EyeSwitch","leaderBoneName":"eye_Lf","leaderBoneSymName":"eye_Rt"},
              {"ToggleName":"NoseSwitch","leaderBoneName":"eye_Lf","leaderBoneSymName":"eye_Rt"}
            ]}
            """);
        Assert.True(LogCapture.Contains("LeaderBoneSliderMap keyMap already contains : eye_Lf", LogLevel.Error));
        Assert.True(LogCapture.Contains("LeaderBoneSliderMap symKeyMap already contains : eye_Rt", LogLevel.Error));
        Assert.Same(map.pairList[0], map.FindPairByBoneName("eye_Lf"));
        Assert.Same(map.pairList[0], map.FindPairByLRBoneName("eye_Rt"));
        // Both regions still have their toggles.
        Assert.Same(map.pairList[1], map.FindPair(ToggleNamed("NoseSwitch")));
    }

    [Fact]
    public void ARepeatedToggleNameWarnsAndTheFirstToggleIsBound()
    {
        // Fetched before the second toggle exists, so the reference surely means the first one.
        var first = ToggleNamed("EyeSwitch");
        // The repeat hangs in a nested group. Two toggles of one name in the panel give a warning,
        // whereas two sliders of one name stop the load.
        UiFactory.CreateToggle(UiFactory.CreateObject("More", _toggles).Transform, "EyeSwitch", "again");
        var map = Face();
        Assert.True(LogCapture.Contains("FacePartInfoMap InitControl Already Contains :EyeSwitch", LogLevel.Warning));
        Assert.Same(first, map.pairList[0].toggleControl);
    }

    [Fact]
    public void TheSameTextLoadedTwiceGivesTheSameIndexesAndRebindingDoesNotDuplicate()
    {
        var a = Face();
        var b = Face();
        Assert.NotSame(a.pairList[0], b.pairList[0]);
        // Joins the keys of six indexes in their enumeration order, so a changed order fails as
        // well as a changed key. For FaceJson the text begins "eye_Lf,nose|eye_Rt|".
        static object Shape(FaceLeaderBoneControlMap m) => string.Join("|",
            string.Join(",", m.keyMap.Keys), string.Join(",", m.symKeyMap.Keys), string.Join(",", m.keyToggleMap.Keys),
            string.Join(",", m.sliderMap.Keys), string.Join(",", m.reverseSliderMap.Keys.Select(s => s.Name)),
            string.Join(",", m.reverseToggleMap.Keys.Select(t => t.Name)));
        Assert.Equal(Shape(a), Shape(b));
        // Shape compares controls by name only. This compares the slider components themselves,
        // since both maps are bound to the same panel.
        Assert.Equal(a.reverseSliderMap.Keys, b.reverseSliderMap.Keys);
        Assert.Equal(a.reverseToggleMap.Keys, b.reverseToggleMap.Keys);

        // Binds a map that is already bound. If the lists were appended to instead of refilled,
        // the three counts below would be 6, 2 and 2.
        a.InitControl(_sliders, _toggles);
        Assert.Equal(Shape(b), Shape(a));
        Assert.Equal(3, a.pairList[0].sliderControls.Count);
        Assert.Single(a.pairList[0].leftSliders);
        Assert.Single(a.pairList[0].rightSliders);
    }

    [Fact]
    public void SavingWritesOnlyThePersistedMembersUnderTheDataFolder()
    {
        // The path is a static setting shared with other tests, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var old = Application.PersistentDataPath;
        // A new Guid for each run keeps the files apart from those of another run on the same
        // machine.
        var root = Path.Combine(Path.GetTempPath(), "vexel-maps-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.PersistentDataPath = root;
            var map = Face();
            // Four different numbers, so that a lost or swapped component shows after the round
            // trip.
            map.pairList[0].differenceLR = new System.Numerics.Vector4(1, 2, 3, 4);
            map.Save();
            var text = File.ReadAllText(Path.Combine(root, "Resources", "FaceLeaderBoneControlMap.bytes"));
            // The quotes make this match a whole JSON key, so a longer name that merely contains
            // the word does not count.
            foreach (var runtime in new[] { "toggleControl", "sliderControls", "leftSliders", "keyMap", "sliderMap" })
                Assert.DoesNotContain("\"" + runtime + "\"", text);
            var back = JsonRecord.FromJson<FaceLeaderBoneControlMap>(text);
            // FromJson gets no panel, so only persisted members can be compared. The slider names
            // are joined into one string because a tuple would compare the lists by reference.
            Assert.Equal(map.pairList.Select(p => (p.ToggleName, p.leaderBoneSymName, string.Join(",", p.sliderNames), p.differenceLR)),
                back.pairList.Select(p => (p.ToggleName, p.leaderBoneSymName, string.Join(",", p.sliderNames), p.differenceLR)));
            Assert.Equal("EyeWidth", Assert.Single(back.pairList[0].MeasureItem));

            BodyBoneControlMap.Load(BodyJson, _sliders, _toggles).Save();
            var body = JsonRecord.FromJson<BodyBoneControlMap>(File.ReadAllText(Path.Combine(root, "Resources", "BodyBoneControlMap.bytes")));
            Assert.Equal((1.2f, 0.5f), (body.itemList[0].ScaleBones[0].ZoomWeight, body.itemList[0].ScaleBones[0].xyWeight));
        }
        finally
        {
            Application.PersistentDataPath = old;
            // The folder is missing if the test failed before Save, and deleting it then would
            // throw and hide the first failure.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void BodyItemsBindActThenScaleSlidersAndKeepTheFirstOfARepeatedBone()
    {
        var map = BodyBoneControlMap.Load(BodyJson, _sliders, _toggles);
        var arm = map.itemList[0];
        // Act sliders come first and scale sliders after them: arm_x, then arm_xy, with
        // arm_missing_y dropped between them.
        Assert.Equal(new[] { "arm_x", "arm_xy" }, arm.sliderControls.Select(s => s.Name));
        Assert.True(LogCapture.Contains("BodyBoneSliderMap InitControl tempDic not contains : arm_missing_y", LogLevel.Warning));
        Assert.Same(arm, map.FindItem(SliderNamed("arm_xy")));
        Assert.Same(arm, map.FindItem(ToggleNamed("ArmSwitch")));
        Assert.Same(arm, map.FinditemByToggleName("ArmSwitch"));

        // The scale bone repeats the act bone, and the waist's act bone repeats a scale bone: warnings, first kept.
        Assert.True(LogCapture.Contains("keyBoneNameMap keyMap already contains : arm_Lf", LogLevel.Warning));
        Assert.True(LogCapture.Contains("keyBoneNameMap keyMap already contains : forearm_Lf", LogLevel.Warning));
        Assert.Same(arm, map.FindItemByBoneName("arm_Lf"));
        // This is the telling case: if a later bone replaced an earlier one, forearm_Lf would lead
        // to the waist item instead of the arm.
        Assert.Same(arm, map.FindItemByBoneName("forearm_Lf"));
        Assert.True(LogCapture.Contains("oneitem.ActBoneName : null  is null contains : ", LogLevel.Warning));
        // The leg has "null" for its act bone and so no bone key, yet its slider is bound.
        Assert.Same(map.itemList[1], map.FindItem(SliderNamed("leg_z")));

        // A missing toggle is an error that leaves only that item unbound.
        Assert.True(LogCapture.Contains("WaistSwitch", LogLevel.Error));
        Assert.Null(map.itemList[2].toggleControl);
        Assert.Same(ToggleNamed("LegSwitch"), map.itemList[1].toggleControl);
    }

    /// <summary>
    /// Two keys look valid but are not indexed: arm_Rt is the arm's mirror bone, which the body map
    /// does not list by name, and WaistSwitch names an item whose toggle was not found at binding.
    /// </summary>
    [Theory]
    [InlineData("slider", "BodyBoneSliderMap reverseMap not contains key:eye_w")]
    [InlineData("toggle", "BodyBoneControlMap reverseToggleMap not contains key:EyeSwitch")]
    [InlineData("bone", "BodyBoneSliderMap keyMap not contains key:arm_Rt")]
    [InlineData("toggleName", "BodyBoneControlMap keyToggleMap not contains key:WaistSwitch")]
    public void BodyLookupsOfUnknownKeysWarnAndFindNothing(string lookup, string warning)
    {
        var map = BodyBoneControlMap.Load(BodyJson, _sliders, _toggles);
        // Drops the warnings and errors of the load itself, so that the single line left is the
        // lookup's.
        LogCapture.Clear();
        var found = lookup switch
        {
            "slider" => map.FindItem(SliderNamed("eye_w")),
            "toggle" => map.FindItem(ToggleNamed("EyeSwitch")),
            "bone" => map.FindItemByBoneName("arm_Rt"),
            _ => map.FinditemByToggleName("WaistSwitch"),
        };
        Assert.Null(found);
        Assert.Equal((LogLevel.Warning, warning), Assert.Single(LogCapture.Lines));
    }

    [Fact]
    public void ARepeatedBodyToggleNameWarnsAndTheFirstIsBound()
    {
        var first = ToggleNamed("ArmSwitch");
        UiFactory.CreateToggle(UiFactory.CreateObject("More", _toggles).Transform, "ArmSwitch", "again");
        var map = BodyBoneControlMap.Load(BodyJson, _sliders, _toggles);
        // Same rule as for the face map, but the message has its own wording, so a change to one
        // text does not cover the other.
        Assert.True(LogCapture.Contains("Body InitControl Already Contains :ArmSwitch", LogLevel.Warning));
        Assert.Same(first, map.itemList[0].toggleControl);
    }
}
