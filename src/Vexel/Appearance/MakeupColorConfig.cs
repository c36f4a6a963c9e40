using System.Numerics;

namespace Vexel.Appearance;

/// <summary>Makeup colours a picker offers.</summary>
public sealed class MakeupColorConfig : BaseConfig<MakeupColorConfig.MakeupColorItem>
{
    protected override string FileName => "/../makeupColorConfig.bytes";

    public sealed class MakeupColorItem
    {
        public string icon = "";
        /// <summary>Colour property of the head material.</summary>
        public string materialmember = "";
        /// <summary>x hue in degrees, y saturation 0..1, z value 0..1.</summary>
        public Vector3 HSV;
    }
}
