using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.DeformUI;

/// <summary>
/// Collapses a layout row while none of its watched controls is shown (a scale slider hidden by the side selector,
/// the side selector of a region without mirror): the row's other parts hide and its height drops to zero.
/// Runs in LateUpdate, before the frame's layout pass.
/// </summary>
public sealed class RowCollapse : Behaviour
{
    public float Height = 40f;
    public List<SceneObject> Watched = [];
    public List<SceneObject> Companions = [];

    private LayoutElement? _element;

    protected override void LateUpdate()
    {
        bool shown = Watched.Count == 0;
        foreach (var o in Watched)
            if (o && o.ActiveSelf) { shown = true; break; }
        foreach (var c in Companions)
            if (c && c.ActiveSelf != shown) c.SetActive(shown);
        _element ??= GetComponent<LayoutElement>() ?? SceneObject.AddComponent<LayoutElement>();
        float h = shown ? Height : 0f;
        _element.PreferredHeight = h;
        _element.MinHeight = h;
    }
}
