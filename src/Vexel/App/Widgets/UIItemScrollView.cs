using Vexel.Engine.Assets;
using Vexel.Engine.Scene;
using Vexel.Model;

namespace Vexel.App.Widgets;

/// <summary>
/// Base of the catalogue picker lists: when enabled it loads the item configuration text for the gender of the last
/// computed role (male for <c>roleGender</c> 1, female otherwise) and hands it to <see cref="OnLoadConfigDone"/>.
/// The handle is released when that call returns, so overrides copy what they need. Main thread.
/// </summary>
public class UIItemScrollView : Behaviour
{
    /// <summary>Catalogue keys of the male and female item configurations; set in the scene.</summary>
    public string M_ConfigAddress = "";
    public string W_ConfigAddress = "";
    /// <summary>The item template; set in the scene.</summary>
    public SceneObject? mItemTemplate;
    /// <summary>The list container.</summary>
    public Transform? mContent;

    [NonCopied] public string mConfigAddress = "";
    [NonCopied] public List<SceneObject> mItems = [];

    protected override void OnEnable()
    {
        bool male = ModelDataManager.Instance is { } m && m.roleGender == 1;
        mConfigAddress = male ? M_ConfigAddress : W_ConfigAddress;
        Load(mConfigAddress, OnLoadConfigDone);
    }

    /// <summary>Destroys every created item at once and empties the list.</summary>
    public virtual void Clear()
    {
        foreach (var item in mItems) EngineObject.DestroyImmediate(item);
        mItems.Clear();
    }

    /// <summary>Loads the configuration for <paramref name="male"/> and calls <paramref name="cb"/> when it has loaded.</summary>
    public void StartLoadCOnfig(bool male, Action<AssetHandle<TextAsset>> cb)
    {
        mConfigAddress = male ? M_ConfigAddress : W_ConfigAddress;
        Load(mConfigAddress, cb);
    }

    /// <summary>The configuration text arrived (or failed: see the handle's status). The base does nothing with it.</summary>
    public virtual void OnLoadConfigDone(AssetHandle<TextAsset> handle) { }

    private void Load(string address, Action<AssetHandle<TextAsset>> cb)
    {
        var handle = AssetCatalogue.LoadAssetAsync<TextAsset>(address);
        handle.Completed += h =>
        {
            try
            {
                if (IsAlive) cb(h);
            }
            finally { AssetCatalogue.Release(h); }
        };
    }
}
