/*
 * Turns a JSON list of body regions into lookups that lead from a slider, a toggle, a toggle name
 * or a bone name to its region. Load parses the text and calls InitControl, which finds controls
 * by object name under the two roots and fills the dictionaries the Find methods read. Until
 * InitControl has run, those dictionaries are empty, and a changed itemList needs another run.
 * Names that match no control are logged and skipped, but two sliders of one name raise
 * ControlMapException.
 */
using System.Text.Json.Serialization;
using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Rig.ControlMaps;

/// <summary>The body regions, read from the built-in text "BodyBoneControlMap"; same shape as the face map.</summary>
public class BodyBoneControlMap
{
    public const string ResourceName = "BodyBoneControlMap";

    public List<BodyBoneControlItem> itemList = [];

    /// <summary>
    /// A region is entered under its act bone and under its scale bones; the first region to claim
    /// a name keeps it.
    /// </summary>
    [JsonIgnore] public Dictionary<string, BodyBoneControlItem> keyBoneNameMap = new(StringComparer.Ordinal);
    [JsonIgnore] public Dictionary<Slider, BodyBoneControlItem> reverseSliderMap = new(ReferenceEqualityComparer.Instance);
    [JsonIgnore] public Dictionary<string, BodyBoneControlItem> keyToggleMap = new(StringComparer.Ordinal);
    [JsonIgnore] public Dictionary<Toggle, BodyBoneControlItem> reverseToggleMap = new(ReferenceEqualityComparer.Instance);

    public static BodyBoneControlMap Load(Transform? sliderRoot, Transform? toggleRoot)
    {
        return Load(ControlMapFile.Read(ResourceName), sliderRoot, toggleRoot);
    }

    public static BodyBoneControlMap Load(string json, Transform? sliderRoot, Transform? toggleRoot)
    {
        var map = JsonRecord.FromJson<BodyBoneControlMap>(json);
        map.InitControl(sliderRoot, toggleRoot);
        return map;
    }

    /// <summary>
    /// Can run again when the controls change, since the lookups and slider lists are emptied
    /// first. A null root yields no controls, so their names are logged as missing while the bone
    /// lookup is still filled.
    /// </summary>
    public void InitControl(Transform? sliderRoot, Transform? toggleRoot)
    {
        keyBoneNameMap.Clear();
        reverseSliderMap.Clear();
        var sliders = ControlCollector.Unique<Slider>(sliderRoot, "sliders");
        foreach (var item in itemList)
        {
            item.sliderControls.Clear();
            // Act sliders come first, then scale sliders. A missing one is skipped and later ones
            // move up: with two act names and one scale name, losing the second act slider puts
            // the scale slider at index 1, not 2.
            foreach (var name in item.ActSliderNames.Concat(item.ScaleSliderNames))
            {
                if (!sliders.TryGetValue(name, out var slider))
                {
                    Log.Warning("BodyBoneSliderMap InitControl tempDic not contains : " + name);
                    continue;
                }
                item.sliderControls.Add(slider);
                // A slider named by two regions resolves to the later one, though both list it in
                // sliderControls.
                reverseSliderMap[slider] = item;
            }
            if (FaceLeaderBoneControlPair.IsNone(item.ActBoneName))
                Log.Warning(string.Format("oneitem.ActBoneName : {0}  is null contains : ", item.ActBoneName));
            else if (!keyBoneNameMap.TryAdd(item.ActBoneName, item))
                Log.Warning("keyBoneNameMap keyMap already contains : " + item.ActBoneName);
            // Runs even when the act bone is none, so a region can be found through its scale
            // bones alone.
            foreach (var bone in item.ScaleBones)
                if (!keyBoneNameMap.TryAdd(bone.name, item))
                    Log.Warning("keyBoneNameMap keyMap already contains : " + bone.name);
        }

        keyToggleMap.Clear();
        reverseToggleMap.Clear();
        var toggles = ControlCollector.FirstWins<Toggle>(toggleRoot, "Body InitControl Already Contains :");
        foreach (var item in itemList)
        {
            // A missing toggle does not stop the binding: the region stays out of both toggle
            // lookups but keeps its slider and bone entries.
            if (!toggles.TryGetValue(item.ToggleName, out var toggle))
            {
                Log.Error(item.ToggleName);
                continue;
            }
            item.toggleControl = toggle;
            reverseToggleMap[toggle] = item;
            keyToggleMap[item.ToggleName] = item;
        }
    }

    public BodyBoneControlItem? FindItem(Slider slider)
    {
        if (reverseSliderMap.TryGetValue(slider, out var i)) return i;
        Log.Warning("BodyBoneSliderMap reverseMap not contains key:" + slider.Name);
        return null;
    }

    public BodyBoneControlItem? FindItem(Toggle toggle)
    {
        if (reverseToggleMap.TryGetValue(toggle, out var i)) return i;
        Log.Warning("BodyBoneControlMap reverseToggleMap not contains key:" + toggle.Name);
        return null;
    }

    public BodyBoneControlItem? FindItemByBoneName(string boneName)
    {
        if (keyBoneNameMap.TryGetValue(boneName, out var i)) return i;
        Log.Warning("BodyBoneSliderMap keyMap not contains key:" + boneName);
        return null;
    }

    public BodyBoneControlItem? FinditemByToggleName(string togglename)
    {
        if (keyToggleMap.TryGetValue(togglename, out var i)) return i;
        Log.Warning("BodyBoneControlMap keyToggleMap not contains key:" + togglename);
        return null;
    }

    /// <summary>
    /// The lookups and control references carry JsonIgnore, so only the region data is written and
    /// InitControl has to rebuild the rest after reading.
    /// </summary>
    public void Save() => ControlMapFile.Save(ResourceName, this);
}
