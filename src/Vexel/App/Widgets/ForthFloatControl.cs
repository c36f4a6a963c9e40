using Vexel.Engine.Scene;

namespace Vexel.App.Widgets;

/// <summary>Shows one of its direct children by name.</summary>
public sealed class ForthFloatControl : Behaviour
{
    /// <summary>Hides every direct child, then shows those named like <paramref name="item"/>.</summary>
    public void ShowItem(SceneObject item)
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
        if (item == null) return;
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.Name == item.Name) child.SceneObject.SetActive(true);
    }
}
