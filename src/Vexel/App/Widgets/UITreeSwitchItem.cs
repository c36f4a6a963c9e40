using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>A switch of a <see cref="UITreeControl"/>: its toggle shows (on) or hides (off) its content item. Main thread.</summary>
public sealed class UITreeSwitchItem : Behaviour
{
    [NonCopied] public UITreeControl? mParentTree;
    [NonCopied] public UITreeContentItem? mContentItem;

    private Toggle? _toggle;

    public void SetParentTree(UITreeControl parent, UITreeContentItem partner)
    {
        mParentTree = parent;
        mContentItem = partner;
    }

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(OnToggle);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnToggle);

    private void OnToggle(bool on)
    {
        if (mContentItem) mContentItem!.SceneObject.SetActive(on);
    }
}
