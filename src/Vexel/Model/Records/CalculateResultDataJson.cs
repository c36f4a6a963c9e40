namespace Vexel.Model.Records;

/// <summary>The service's result of a face calculation, kept inside the role.</summary>
public class CalculateResultDataJson
{
    /// <summary>0 is success.</summary>
    public int ret;
    public string retMsg = "";
    public JInfo info = new();
}

public class JInfo
{
    /// <summary>Address of the fitted head's mesh file.</summary>
    public string meshFile = "";
    public JCalcRet calcRet = new();
    /// <summary>Address of the head texture (JPEG).</summary>
    public string TextureFile = "";
    /// <summary>Address of the blurred post texture; may be empty.</summary>
    public string PostTexturePath = "";
}

public class JCalcRet
{
    public JData data = new();
    public string error = "";
}

public class JData
{
    public JHSVOffset hsv_offset = new();
    public JRGBOffset rgb_offset = new();
}

/// <summary>Skin colour offset: s and v in 0..255 units, h a hue shift.</summary>
public class JHSVOffset
{
    public float h;
    public float s;
    public float v;
}

/// <summary>Skin colour offset in 0..255 units per channel.</summary>
public class JRGBOffset
{
    public float r;
    public float g;
    public float b;
}
