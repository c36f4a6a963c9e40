/*
 * Binds the configured face regions to live panel controls and answers which region a slider,
 * toggle, toggle name or bone name belongs to. Load parses the JSON and runs InitControl, which
 * makes one pass over pairList for sliders and bones and a second for toggles, filling the
 * dictionaries the Find methods read. The binding is strict about controls: a slider claimed
 * twice, a missing toggle or a repeated region name raises ControlMapException, so Load returns no
 * map. Missing sliders and repeated bone names are only logged.
 */
using System.Text.Json.Serialization;
using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Rig.ControlMaps;

/// <summary>
/// The face regions of the panel, read from the built-in text "FaceLeaderBoneControlMap" and bound to the panel's
/// toggles and sliders by object name. Holds names and control references only; never moves a bone.
/// </summary>
public class FaceLeaderBoneControlMap
{
    public const string ResourceName = "FaceLeaderBoneControlMap";

    public List<FaceLeaderBoneControlPair> pairList = [];

    /// <summary>
    /// Leader bones are kept apart from their mirrors in symKeyMap, so a caller can ask for the
    /// leader alone or for either side.
    /// </summary>
    [JsonIgnore] public Dictionary<string, FaceLeaderBoneControlPair> keyMap = new(StringComparer.Ordinal);
    [JsonIgnore] public Dictionary<string, FaceLeaderBoneControlPair> symKeyMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are compared by object identity, so a lookup needs the very control instance that was
    /// bound, not another one with the same name.
    /// </summary>
    [JsonIgnore] public Dictionary<Slider, FaceLeaderBoneControlPair> reverseSliderMap = new(ReferenceEqualityComparer.Instance);
    [JsonIgnore] public Dictionary<string, FaceLeaderBoneControlPair> keyToggleMap = new(StringComparer.Ordinal);
    [JsonIgnore] public Dictionary<Toggle, FaceLeaderBoneControlPair> reverseToggleMap = new(ReferenceEqualityComparer.Instance);
    [JsonIgnore] public Dictionary<string, Slider> sliderMap = new(StringComparer.Ordinal);

    /// <summary>Reads the built-in map and binds it to the controls under the two roots.</summary>
    public static FaceLeaderBoneControlMap Load(Transform? sliderRoot, Transform? toggleRoot)
    {
        return Load(ControlMapFile.Read(ResourceName), sliderRoot, toggleRoot);
    }

    /// <summary>Parses a map text and binds it.</summary>
    public static FaceLeaderBoneControlMap Load(string json, Transform? sliderRoot, Transform? toggleRoot)
    {
        // Parsing fills only the names and other stored data; the control references and lookups
        // stay empty until the next call.
        var map = JsonRecord.FromJson<FaceLeaderBoneControlMap>(json);
        map.InitControl(sliderRoot, toggleRoot);
        return map;
    }

    /// <summary>
    /// May be called again after the panel is rebuilt, because state from the previous binding is
    /// cleared as it goes. A throw leaves the lookups partly filled, so the map should not be used
    /// after one. With any region in pairList, a null toggle root throws, since no toggle can be
    /// found.
    /// </summary>
    public void InitControl(Transform? sliderRoot, Transform? toggleRoot)
    {
        keyMap.Clear();
        symKeyMap.Clear();
        reverseSliderMap.Clear();
        // Replaced rather than cleared, so a reference taken to the earlier dictionary does not
        // see the new sliders. It also holds sliders under the root that no region names.
        sliderMap = ControlCollector.Unique<Slider>(sliderRoot, "sliders");

        foreach (var pair in pairList)
        {
            pair.sliderControls.Clear();
            pair.leftSliders.Clear();
            pair.rightSliders.Clear();
            foreach (var name in pair.sliderNames)
            {
                if (!sliderMap.TryGetValue(name, out var slider))
                {
                    Log.Warning("LeaderBoneSliderMap InitControl tempDic not contains : " + name);
                    continue;
                }
                // Keeps FindPair(Slider) unambiguous: one slider leads to one region. A name
                // listed twice within the same region fails here too.
                if (!reverseSliderMap.TryAdd(slider, pair))
                    throw new ControlMapException($"Slider {name} belongs to two regions.");
                pair.sliderControls.Add(slider);
                // The side comes from the slider's name, case-sensitively, with "_left" tested
                // first. For example, "width_left" joins leftSliders, "width_right" joins
                // rightSliders, and plain "width" is found in sliderControls only.
                if (name.Contains("_left", StringComparison.Ordinal)) pair.leftSliders.Add(slider);
                else if (name.Contains("_right", StringComparison.Ordinal)) pair.rightSliders.Add(slider);
            }
            // A region without a leader bone is still usable through its sliders and toggle; it is
            // just absent from keyMap. On a repeated bone name the first region stays.
            if (FaceLeaderBoneControlPair.IsNone(pair.leaderBoneName))
                Log.Warning(string.Format("onepair.leaderBoneName : {0}  is null contains : ", pair.leaderBoneName));
            else if (keyMap.ContainsKey(pair.leaderBoneName))
                Log.Error("LeaderBoneSliderMap keyMap already contains : " + pair.leaderBoneName);
            else keyMap[pair.leaderBoneName] = pair;

            if (pair.HasMirror)
            {
                if (symKeyMap.ContainsKey(pair.leaderBoneSymName))
                    Log.Error("LeaderBoneSliderMap symKeyMap already contains : " + pair.leaderBoneSymName);
                else symKeyMap[pair.leaderBoneSymName] = pair;
            }
        }

        keyToggleMap.Clear();
        reverseToggleMap.Clear();
        var toggles = ControlCollector.FirstWins<Toggle>(toggleRoot, "FacePartInfoMap InitControl Already Contains :");
        foreach (var pair in pairList)
        {
            // Checked for each region, as every one must be reachable from the panel; sliders, by
            // contrast, may be missing.
            if (!toggles.TryGetValue(pair.ToggleName, out var toggle))
                throw new ControlMapException($"Region toggle {pair.ToggleName} not found under the toggle root.");
            if (!keyToggleMap.TryAdd(pair.ToggleName, pair))
                throw new ControlMapException($"Two regions are named {pair.ToggleName}.");
            pair.toggleControl = toggle;
            // Plain assignment cannot overwrite another region: the name was just accepted as
            // unique, and different names lead to different toggles.
            reverseToggleMap[toggle] = pair;
        }
    }

    public FaceLeaderBoneControlPair? FindPair(Slider slider)
    {
        if (reverseSliderMap.TryGetValue(slider, out var p)) return p;
        Log.Warning("LeaderBoneSliderMap reverseMap not contains key:" + slider.Name);
        return null;
    }

    public FaceLeaderBoneControlPair? FindPair(Toggle toggle)
    {
        if (reverseToggleMap.TryGetValue(toggle, out var p)) return p;
        Log.Warning("LeaderBoneControlMap reverseToggleMap not contains key:" + toggle.Name);
        return null;
    }

    /// <summary>
    /// Looks at leader bones only, so a mirror bone's name gives a warning and null;
    /// FindPairByLRBoneName covers both sides.
    /// </summary>
    public FaceLeaderBoneControlPair? FindPairByBoneName(string leaderBoneName)
    {
        if (keyMap.TryGetValue(leaderBoneName, out var p)) return p;
        Log.Warning("LeaderBoneSliderMap keyMap not contains key:" + leaderBoneName);
        return null;
    }

    /// <summary>The region whose left or right bone this is; no message when none.</summary>
    public FaceLeaderBoneControlPair? FindPairByLRBoneName(string leaderBoneName) =>
        keyMap.TryGetValue(leaderBoneName, out var p) ? p : symKeyMap.GetValueOrDefault(leaderBoneName);

    public FaceLeaderBoneControlPair? FindPairByToggleName(string togglename)
    {
        if (keyToggleMap.TryGetValue(togglename, out var p)) return p;
        Log.Warning("LeaderBoneControlMap keyToggleMap not contains key:" + togglename);
        return null;
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy: changes by the caller affect the bone lookups,
    /// and a new InitControl empties and refills it.
    /// </summary>
    public Dictionary<string, FaceLeaderBoneControlPair> FaceLeaderBoneMap() => keyMap;

    /// <summary>Authoring aid: writes the map under the data folder.</summary>
    public void Save() => ControlMapFile.Save(ResourceName, this);
}
