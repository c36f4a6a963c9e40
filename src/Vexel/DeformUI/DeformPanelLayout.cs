/*
 * Turns a control map and a part table into the complete scene tree of the face deformation panel
 * and returns the DeformUI that holds its controls. Build parses the map, Group sorts its regions
 * into parts, and the Build... methods then create the left panel, the right card, the top bar and
 * the overlays in that order. The order matters: the region card looks up toggles that the left
 * panel has created, and later siblings are drawn over earlier ones. The root stays inactive until
 * all fields of DeformUI are filled. Region toggles, slider groups and captions are matched by the
 * map's ToggleName, compared exactly.
 */
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.App.Orbit;
using Vexel.App.Widgets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Vexel.Rig.ControlMaps;
using static Vexel.DeformUI.DeformPanelWidgets;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.DeformUI;

/// <summary>
/// Builds the deformation panel under a canvas from the face control map's names and a part table: tool buttons
/// along the top, parts and regions on the left, the selected region's sliders, entry fields, side selector,
/// joystick and makeup sliders on the right (a card that folds away), the head free in the middle. Everything is
/// anchored to the canvas edges, so it follows window resizes; it is laid out for a 1280 x 800 reference canvas
/// (the canvas scaler keeps 1280 to 1350 units across at 16:10 and 16:9). Main thread.
/// </summary>
public static partial class DeformPanelLayout
{
    public const string RootName = "DeformPanel";
    /// <summary>
    /// Toggle name of the part that collects the regions the table does not mention.
    /// </summary>
    public const string OtherPartToggleName = "PartOther";
    /// <summary>
    /// The side panels begin TopBarHeight + Margin = 72 units below the canvas top, so a change
    /// here moves them too.
    /// </summary>
    public const float TopBarHeight = 60f;
    public const float PartPanelWidth = 224f;
    public const float SliderPanelWidth = 344f;
    public const float Margin = 12f;

    /// <summary>Seconds the slider card takes to fold in or out.</summary>
    public const float FoldSeconds = 0.25f;

    /// <summary>
    /// Name, caption and range of each makeup slider. Densities run from 0 to 1; the position and
    /// tone values run equally far to both sides of zero.
    /// </summary>
    public static readonly (string Name, string Caption, float Min, float Max)[] MakeupSliders =
    [
        ("EyeBrowDensitySlider", "眉毛浓度", 0f, 1f),
        ("EyeBrowHorizontalSlider", "眉毛左右", -0.1f, 0.1f),
        ("EyeBrowVerticalSlider", "眉毛上下", -0.1f, 0.1f),
        ("EyeShadowDensitySlider", "眼影浓度", 0f, 1f),
        ("LipDensitySlider", "唇彩浓度", 0f, 1f),
        ("MakeUpAllRGBSlider", "肤色明暗", -0.2f, 0.2f),
    ];

    /// <summary>The caption of a slider's row: its axis.</summary>
    public static string AxisCaption(string axis) => axis switch
    {
        "x" => "左右",
        "y" => "上下",
        "z" => "前后",
        "w" => "大小",
        _ => axis,
    };

    /// <summary>The panel from the built-in resource "FaceLeaderBoneControlMap".</summary>
    /// <exception cref="ControlMapException">The resource is missing.</exception>
    public static DeformUI Build(Transform canvas, DeformPartTable parts, CompareWindows? compareUI = null, SceneObject? originStage = null) =>
        Build(canvas, ControlMapFile.Read(FaceLeaderBoneControlMap.ResourceName), parts, compareUI, originStage);

    /// <summary>
    /// The panel with its <see cref="DeformUI"/> (and <see cref="JoyStickRect"/>, <see cref="UIAxis3D"/>,
    /// <see cref="SaveDeformUI"/>) under <paramref name="canvas"/>, created and then activated. Every region of the map
    /// gets a toggle: regions the table does not name go to a last part "其他".
    /// </summary>
    /// <exception cref="JsonRecordException">The map text is not JSON.</exception>
    public static DeformUI Build(Transform canvas, string controlMapJson, DeformPartTable parts,
        CompareWindows? compareUI = null, SceneObject? originStage = null)
    {
        // Parsing and grouping come before any object is created, so text that fails to parse
        // leaves nothing behind under the canvas.
        var map = JsonRecord.FromJson<FaceLeaderBoneControlMap>(controlMapJson);
        var groups = Group(map, parts);

        var root = UiFactory.CreateObject(RootName, canvas);
        root.Stretch();
        // Inactive while it is being built: DeformUI and the components below it become active
        // only after their references are set.
        root.SceneObject.SetActive(false);
        var ui = root.SceneObject.AddComponent<DeformUI>();
        ui.mControlMapJson = controlMapJson;
        ui.mCompareUI = compareUI;
        ui.m_OriginStage = originStage;

        // Must run before BuildSliderPanel, which finds the region toggles through
        // ui.editToggleRoot, set in here.
        BuildPartPanel(root, ui, groups);
        BuildSliderPanel(root, ui, map, groups);
        BuildTopBar(root, ui);
        // Last, so that the dialog, cover and mask are later siblings than the panels and the top
        // bar and lie above them.
        BuildOverlays(root, ui);

        root.SceneObject.SetActive(true);
        return ui;
    }

    /// <summary>
    /// A region of the map together with the caption to show for it.
    /// </summary>
    private sealed record RegionView(FaceLeaderBoneControlPair Pair, string Caption);

    /// <summary>
    /// A part as the left panel shows it. Group creates one only with at least one region, so
    /// Regions[0] can be read without a check.
    /// </summary>
    private sealed record PartView(string ToggleName, string Caption, List<RegionView> Regions);

    /// <summary>
    /// Sorts the map's regions into parts in table order, each region into a single part. Entries
    /// the map lacks are logged and skipped, and parts left without regions are logged and dropped.
    /// For example, with regions A, B and C in the map and a table whose one part names B and X,
    /// the result is that part with B, a warning for X, and a last part with A and C.
    /// </summary>
    private static List<PartView> Group(FaceLeaderBoneControlMap map, DeformPartTable table)
    {
        var byToggle = new Dictionary<string, FaceLeaderBoneControlPair>(StringComparer.Ordinal);
        // If the map repeats a toggle name, the first pair keeps it; TryAdd ignores the later ones
        // instead of throwing.
        foreach (var p in map.pairList) byToggle.TryAdd(p.ToggleName, p);
        // Shared by all parts, so a region named twice stays with the first part that names it.
        // BuildRegionCard relies on this when it uses the names as dictionary keys.
        var placed = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<PartView>();
        foreach (var part in table.parts)
        {
            var regions = new List<RegionView>();
            foreach (var entry in part.regions)
            {
                if (!byToggle.TryGetValue(entry.toggleName, out var pair))
                {
                    Log.Warning("DeformPanelLayout: part " + part.partToggleName + " names a region the control map lacks: " + entry.toggleName);
                    continue;
                }
                if (!placed.Add(entry.toggleName)) continue;
                regions.Add(new RegionView(pair, string.IsNullOrEmpty(entry.caption) ? DerivedCaption(pair) : entry.caption));
            }
            if (regions.Count > 0) result.Add(new PartView(part.partToggleName, part.caption, regions));
            else Log.Warning("DeformPanelLayout: part without regions left out: " + part.partToggleName);
        }
        // The filter also records: Add returns true only for names not placed yet, which drops
        // repeated names in the map too. ToList runs the query once, at this point; evaluating it
        // a second time would yield nothing.
        var rest = map.pairList.Where(p => placed.Add(p.ToggleName)).Select(p => new RegionView(p, DerivedCaption(p))).ToList();
        if (rest.Count > 0) result.Add(new PartView(OtherPartToggleName, "其他", rest));
        return result;
    }

    /// <summary>The map has no caption member: the toggle name without a trailing "Switch" or "Toggle".</summary>
    public static string DerivedCaption(FaceLeaderBoneControlPair pair)
    {
        var n = pair.ToggleName;
        // The length test keeps a name that consists of the suffix alone, so the caption is not
        // empty. One suffix at most is removed: "NoseSwitch" gives "Nose", "EyeToggleSwitch" gives
        // "EyeToggle", and "Switch" stays as it is.
        foreach (var suffix in new[] { "Switch", "Toggle" })
            if (n.Length > suffix.Length && n.EndsWith(suffix, StringComparison.Ordinal)) return n[..^suffix.Length];
        return n;
    }

    // ---- Left: parts and regions --------------------------------------------------------------------------------

    private static void BuildPartPanel(RectTransform root, DeformUI ui, List<PartView> groups)
    {
        var panel = UiFactory.CreatePanel(root.Transform, "PartPanel", null, UiTheme.Panel);
        // Insets of 72 at the top and 12 at the bottom: on a canvas 800 units high the panel is
        // 716 high and its centre lies (12 - 72) / 2 = 30 units below the canvas centre.
        DockSide(panel.RectTransform, right: false, PartPanelWidth, Margin, TopBarHeight + Margin, Margin);
        Stack(panel, 8, (int)UiTheme.Padding);

        Caption(panel.Transform, "PartTitle", "部位", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 20);
        var menu = UiFactory.CreateObject("PartMenu", panel.Transform);
        var grid = menu.SceneObject.AddComponent<GridLayoutGroup>();
        // Two columns of 96 with a gap of 8 take 200 of the panel's 224 units, leaving 24 for the
        // padding of both sides. The region grids below use the same widths.
        grid.CellSize = new Vector2(96, 36);
        grid.Spacing = new Vector2(8, 8);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var partGroup = menu.SceneObject.AddComponent<ToggleGroup>();
        Divider(panel.Transform);
        Caption(panel.Transform, "RegionTitle", "区域", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 20);

        var regions = UiFactory.CreateObject("Regions", panel.Transform);
        Stack(regions, 0);
        // Takes the height the other rows leave over, which keeps the hint at the bottom of the
        // panel.
        Size(regions, flexibleHeight: 1);
        // One group for the region chips of all parts, separate from the group of the part chips.
        var regionGroup = regions.SceneObject.AddComponent<ToggleGroup>();

        for (int k = 0; k < groups.Count; k++)
        {
            var part = groups[k];
            // Only the first part starts switched on, and its region list is the only one left
            // active below.
            var partToggle = Chip(menu.Transform, part.ToggleName, part.Caption, partGroup, isOn: k == 0, tintLabel: true);
            var list = UiFactory.CreateObject("Regions_" + part.ToggleName, regions.Transform);
            var listGrid = list.SceneObject.AddComponent<GridLayoutGroup>();
            listGrid.CellSize = new Vector2(96, 40);
            listGrid.Spacing = new Vector2(8, 8);
            listGrid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            listGrid.ConstraintCount = 2;
            list.SceneObject.SetActive(k == 0);
            // Added before the panel's own handler, so the part's regions are shown when it selects the first one.
            partToggle.OnValueChanged.AddListener(on => list.SceneObject.SetActive(on));

            Toggle? first = null;
            for (int i = 0; i < part.Regions.Count; i++)
            {
                var region = part.Regions[i];
                // Only the first region of the first part starts on. BuildRegionCard shows the
                // slider group of this same region, so the two choices must stay in step.
                var t = Chip(list.Transform, region.Pair.ToggleName, region.Caption, regionGroup, isOn: k == 0 && i == 0, tintLabel: false);
                first ??= t;
            }
            // The two lists run in parallel: entry k of detailFirstToggles is the first region
            // chip of part k. It is not null because Group leaves out parts without regions.
            ui.partToggles.Add(partToggle);
            ui.detailFirstToggles.Add(first!);
        }
        var hint = Caption(panel.Transform, "Hint", "选择部位和区域，拖动右侧滑块或摇杆调整；按住“前后对比”查看原貌。",
            UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 60);
        hint.VerticalOverflow = VerticalWrapMode.Overflow;
        // The whole panel, whereas editToggleRoot is only the container of the region lists; a
        // search below it does not meet the part chips.
        ui.menuToggleRoot = panel.Transform;
        ui.editToggleRoot = regions.Transform;
        ui.m_editLeft = panel.RectTransform;
    }

    // ---- Right: region sliders, joystick, makeup ----------------------------------------------------------------

    private static void BuildSliderPanel(RectTransform root, DeformUI ui, FaceLeaderBoneControlMap map, List<PartView> groups)
    {
        var panel = UiFactory.CreatePanel(root.Transform, "SliderPanel", null, UiTheme.Panel);
        DockSide(panel.RectTransform, right: true, SliderPanelWidth, Margin, TopBarHeight + Margin, Margin);
        panel.SceneObject.AddComponent<CanvasGroup>();
        var anim = panel.SceneObject.AddComponent<UiAnimation>();
        // Positions of the card's right edge relative to the canvas edge. Shown is the -12 that
        // DockSide has just set; hidden is 344 + 12 = 356, which puts the card's left edge 12
        // units outside the canvas.
        float shown = -Margin, hidden = SliderPanelWidth + Margin;
        anim.AddClip(new UiAnimationClip(DeformUI.UnfoldClip)
            .Add(UiAnimProperty.AnchoredPositionX, UiCurve.EaseInOut(0, hidden, FoldSeconds, shown))
            .Add(UiAnimProperty.Alpha, UiCurve.Linear(0, 0, FoldSeconds, 1)));
        // The exact reverse of the unfold clip: each ends at the position and alpha where the
        // other starts.
        anim.AddClip(new UiAnimationClip(DeformUI.FoldClip)
            .Add(UiAnimProperty.AnchoredPositionX, UiCurve.EaseInOut(0, shown, FoldSeconds, hidden))
            .Add(UiAnimProperty.Alpha, UiCurve.Linear(0, 1, FoldSeconds, 0)));
        ui.m_ContainerAnim = anim;
        ui.m_editParent = panel.SceneObject;

        var scroll = UiFactory.CreateScrollView(panel.Transform, "Scroll", vertical: true, horizontal: false, verticalList: true);
        scroll.RectTransform.Stretch(4);
        // Without fill and border of its own, the scroll view lets the panel behind it show
        // through.
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        scroll.GetComponent<Image>()!.BorderWidth = 0;
        var content = scroll.Content!;
        var list = content.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        // Lets the list set the cards' sizes from their layout, so a card's height follows the
        // rows visible in it.
        list.ChildControlHeight = true;
        list.ChildControlWidth = true;
        list.Spacing = 10;

        BuildRegionCard(content, ui, map, groups);
        BuildJoystickCard(content, ui);
        BuildMakeupCard(content, ui);
    }

    private static void BuildRegionCard(RectTransform content, DeformUI ui, FaceLeaderBoneControlMap map, List<PartView> groups)
    {
        var card = Card(content.Transform, "RegionCard");
        // Null when the map has no regions; the header is then empty and no slider group starts
        // visible.
        var firstRegion = groups.Count > 0 ? groups[0].Regions[0] : null;
        var header = Caption(card.Transform, "RegionHeader", firstRegion?.Caption ?? "", UiTheme.FontSizeTitle, UiTheme.TextPrimary, bold: true, height: 28);

        var sideRow = Row(card.Transform, "SideSelector", 36, 4);
        var sideGroup = sideRow.SceneObject.AddComponent<ToggleGroup>();
        ui.m_toggleFaceBoth = SideToggle(sideRow.Transform, "FaceBoth", "双侧", sideGroup, isOn: true);
        ui.m_toggleFaceLeft = SideToggle(sideRow.Transform, "FaceLeft", "左", sideGroup, isOn: false);
        ui.m_toggleFaceRight = SideToggle(sideRow.Transform, "FaceRight", "右", sideGroup, isOn: false);
        // The numbers are the side codes passed to DeformUI.SetFaceSliders: 0 for both, 1 for
        // left, -1 for right.
        BindSide(ui, ui.m_toggleFaceBoth, 0);
        BindSide(ui, ui.m_toggleFaceLeft, 1);
        BindSide(ui, ui.m_toggleFaceRight, -1);
        // Watches the three side toggles so that the row's space goes when they are hidden. Its
        // height repeats the 36 given to Row above, and the two must match.
        var sideCollapse = sideRow.SceneObject.AddComponent<RowCollapse>();
        sideCollapse.Height = 36;
        sideCollapse.Watched = [ui.m_toggleFaceBoth.SceneObject, ui.m_toggleFaceLeft.SceneObject, ui.m_toggleFaceRight.SceneObject];

        var sliders = UiFactory.CreateObject("Sliders", card.Transform);
        Stack(sliders, 0);
        ui.sliderRoot = sliders.Transform;

        // ToDictionary throws on a repeated key; Group has already made sure that each toggle name
        // occurs once among the parts.
        var captions = groups.SelectMany(g => g.Regions).ToDictionary(r => r.Pair.ToggleName, r => r.Caption, StringComparer.Ordinal);
        // Each pair of the map gets its own group of slider rows, all stacked in one container
        // with a single group active at a time.
        foreach (var pair in map.pairList)
        {
            var group = UiFactory.CreateObject("Region_" + pair.ToggleName, sliders.Transform);
            Stack(group, 4);
            BuildSliderRows(group.Transform, pair);
            group.SceneObject.SetActive(firstRegion != null && pair.ToggleName == firstRegion.Pair.ToggleName);
            // The toggles exist already (left panel). A region switched on shows its group alone (the toggle of a
            // hidden part stays on without telling, so "off" cannot be relied on) and its caption.
            var toggle = FindToggle(ui.editToggleRoot!, pair.ToggleName);
            var caption = captions.GetValueOrDefault(pair.ToggleName, DerivedCaption(pair));
            toggle?.OnValueChanged.AddListener(on =>
            {
                // Ignoring "off" also means that the order in which the old and the new chip
                // report their change does not matter.
                if (!on) return;
                // Walks all siblings, since more than the previously selected group may have to be
                // hidden; it also activates this region's own group.
                foreach (var other in sliders.Transform.Children) other.SceneObject.SetActive(other == group.Transform);
                header.Content = caption;
            });
        }
    }

    /// <summary>
    /// Includes inactive objects because the root and the region lists of all parts but the first
    /// are inactive while the panel is built. Returns null if no toggle has exactly this name.
    /// </summary>
    private static Toggle? FindToggle(Transform root, string name) =>
        root.SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true).FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Switching sides changes two toggles, one off and one on; reacting only to "on" applies the
    /// new side and skips the one being left.
    /// </summary>
    private static void BindSide(DeformUI ui, Toggle toggle, int part) =>
        toggle.OnValueChanged.AddListener(on => { if (on) ui.SetFaceSliders(part); });

    /// <summary>Shared sliders first, then the left and the right ones under their captions, in map order within each.</summary>
    private static void BuildSliderRows(Transform group, FaceLeaderBoneControlPair pair)
    {
        var shared = pair.sliderNames.Where(n => !ControlNames.HasSide(n)).ToList();
        var left = pair.sliderNames.Where(ControlNames.IsLeft).ToList();
        // Left is tested first, so a name that both tests accept gets a row on the left only.
        var right = pair.sliderNames.Where(n => !ControlNames.IsLeft(n) && ControlNames.IsRight(n)).ToList();
        foreach (var n in shared) SliderRow(group, n);
        // A side's title appears only when the region has sliders for that side.
        if (left.Count > 0)
        {
            Caption(group, "LeftTitle", "左侧", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 22);
            foreach (var n in left) SliderRow(group, n);
        }
        if (right.Count > 0)
        {
            Caption(group, "RightTitle", "右侧", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 22);
            foreach (var n in right) SliderRow(group, n);
        }
    }

    /// <summary>
    /// One slider with its axis label and number field. The field's object name is derived from the
    /// slider's name, which ties the two together.
    /// </summary>
    private static void SliderRow(Transform group, string sliderName)
    {
        var row = Row(group, "Row_" + sliderName, 40);
        var label = Caption(row.Transform, "Label", AxisCaption(ControlNames.AxisOf(sliderName)), UiTheme.FontSizeSmall + 1, UiTheme.TextPrimary, height: 40);
        // Reuses the LayoutElement that Caption added. Size overwrites all its values, so the
        // height has to be given again along with the fixed width of 40.
        Size(label, 40, 40);
        var slider = Slider(row.Transform, sliderName);
        var field = Field(row.Transform, ControlNames.InputNameOf(sliderName));
        // A side's scale slider is hidden by the side selector; its row goes with it.
        var collapse = row.SceneObject.AddComponent<RowCollapse>();
        collapse.Height = 40;
        collapse.Watched = [slider.SceneObject];
        // The label and the field accompany the watched slider. Only the slider is watched, so
        // hiding its object is what collapses the row.
        collapse.Companions = [label.SceneObject, field.SceneObject];
    }
}
