using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>
/// A collapsible tree: switch i below it shows and hides content i. Items are collected when the tree starts,
/// inactive ones included, in hierarchy order. Main thread.
/// </summary>
public sealed class UITreeControl : Behaviour
{
    [NonCopied] public UITreeContentItem[] mContentItems = [];
    [NonCopied] public UITreeSwitchItem[] mSwitchItems = [];

    protected override void Start()
    {
        mContentItems = GetComponentsInChildren<UITreeContentItem>(true);
        mSwitchItems = GetComponentsInChildren<UITreeSwitchItem>(true);
        if (mContentItems.Length != mSwitchItems.Length)
            Log.Warning($"UITreeControl '{Name}': {mSwitchItems.Length} switches for {mContentItems.Length} contents");
        int n = Math.Min(mContentItems.Length, mSwitchItems.Length);
        for (int i = 0; i < n; i++)
        {
            mSwitchItems[i].SetParentTree(this, mContentItems[i]);
            mContentItems[i].SetParentTree(this, mSwitchItems[i]);
        }
        if (GetComponent<VerticalLayoutGroup>() == null)
        {
            var layout = SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.ChildControlWidth = layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        }
    }
}
