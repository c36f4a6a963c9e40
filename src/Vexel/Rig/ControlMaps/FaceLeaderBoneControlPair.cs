using System.Numerics;
using System.Text.Json.Serialization;
using Vexel.Engine.UI;

namespace Vexel.Rig.ControlMaps;

/// <summary>One facial region: its toggle, sliders, leader bone (and mirror), area picture and measurements.</summary>
public class FaceLeaderBoneControlPair
{
    public string ToggleName = "";
    public string ToggleTextureName = "";
    public string AreaTextureName = "";
    /// <summary>The leader bone; for a mirrored region the left one. Empty or "null" for none.</summary>
    public string leaderBoneName = "";
    /// <summary>The mirror leader on the right side; empty or "null" without mirror.</summary>
    public string leaderBoneSymName = "";
    public List<string> sliderNames = [];
    public List<string> MeasureItem = [];
    public List<string> MeasurePlane = [];
    /// <summary>Scratch: the left/right difference taken when a left slider starts to be dragged.</summary>
    public Vector4 differenceLR;

    [JsonIgnore] public Toggle? toggleControl;
    [JsonIgnore] public List<Slider> sliderControls = [];
    [JsonIgnore] public List<Slider> leftSliders = [];
    [JsonIgnore] public List<Slider> rightSliders = [];

    /// <summary>True when the name stands for no bone ("" or "null").</summary>
    public static bool IsNone(string? boneName) => string.IsNullOrEmpty(boneName) || boneName == "null";

    public bool HasMirror => !IsNone(leaderBoneSymName);
}
