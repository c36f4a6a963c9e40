namespace Vexel.Measure;

/// <summary>The "Size" rectangle of a guide plane, in the table's text form; nothing reads it.</summary>
public class DesignInfoRect
{
    public float x;
    public float y;
    public float width;
    public float height;
}
