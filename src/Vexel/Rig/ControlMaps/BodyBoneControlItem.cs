using System.Text.Json.Serialization;
using Vexel.Engine.UI;

namespace Vexel.Rig.ControlMaps;

/// <summary>One body region: an act bone scaled per axis and further scale bones.</summary>
public class BodyBoneControlItem
{
    public string ToggleName = "";
    public string ToggleTextureName = "";
    public string AreaTextureName = "";
    public string ActBoneName = "";
    public string ActBoneSymName = "";
    /// <summary>Children of the act bone that keep their world size when it is scaled.</summary>
    public List<string> NeedReverseBones = [];
    public List<string> NeedReverseSymBones = [];
    public List<string> ActSliderNames = [];
    /// <summary>Slider value v means local scale ActBaseScale^v on that axis.</summary>
    public float ActBaseScale;
    public List<BodyScaleBoneItem> ScaleBones = [];
    public List<string> ScaleSliderNames = [];

    [JsonIgnore] public Toggle? toggleControl;
    [JsonIgnore] public List<Slider> sliderControls = [];
}

public class BodyScaleBoneItem
{
    public string name = "";
    public float ZoomWeight;
    public float xyWeight;
}
