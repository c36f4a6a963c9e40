using Vexel.Engine.Assets;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>
/// Base of the picker items: a button with an icon loaded from the catalogue at <see cref="mIconAddress"/>. The
/// icon's handle is held while the item lives. Main thread.
/// </summary>
public class UIIconItem : Behaviour
{
    [NonCopied] public Button? mButton;
    [NonCopied] public RawImage? mIconImage;
    [NonCopied] public bool bIconLoaded;
    /// <summary>Catalogue key of the icon.</summary>
    public string mIconAddress = "";

    private AssetHandle<Texture>? _iconHandle;

    protected override void Awake()
    {
        mButton = GetComponent<Button>();
        mIconImage = GetComponent<RawImage>() ?? GetComponentInChildren<RawImage>(true);
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(mIconAddress))
        {
            var handle = AssetCatalogue.LoadAssetAsync<Texture>(mIconAddress);
            _iconHandle = handle;
            handle.Completed += h =>
            {
                if (IsAlive) OnLoadIconDone(h);
            };
        }
        mButton?.OnClick.AddListener(OnClick);
    }

    /// <summary>The icon arrived: shows it and sets <see cref="bIconLoaded"/>.</summary>
    public virtual void OnLoadIconDone(AssetHandle<Texture> handle)
    {
        if (handle.Status != AsyncOperationStatus.Succeeded) return;
        if (mIconImage) mIconImage!.Texture = handle.Result;
        bIconLoaded = true;
    }

    protected override void OnDestroy()
    {
        mButton?.OnClick.RemoveListener(OnClick);
        if (_iconHandle is { IsValid: true } h) AssetCatalogue.Release(h);
        _iconHandle = null;
    }

    /// <summary>The item was clicked; the base does nothing.</summary>
    public virtual void OnClick() { }
}
