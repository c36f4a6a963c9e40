using Vexel.Engine.Scene;

namespace Vexel.App.Widgets;

/// <summary>A content item of a <see cref="UITreeControl"/>, shown and hidden by its switch.</summary>
public sealed class UITreeContentItem : Behaviour
{
    [NonCopied] public UITreeControl? mParentTree;
    [NonCopied] public UITreeSwitchItem? mSwitchItem;

    public void SetParentTree(UITreeControl parent, UITreeSwitchItem partner)
    {
        mParentTree = parent;
        mSwitchItem = partner;
    }
}
