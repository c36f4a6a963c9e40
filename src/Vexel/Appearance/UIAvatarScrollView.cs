using Vexel.Engine.Assets;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Model.Records;

namespace Vexel.Appearance;

/// <summary>
/// The avatar picker of one part, reduced to what the default-parts restore of <see cref="AvatarManager"/> needs:
/// its part and its two config keys. The list itself (entries, icons, clicks) is built on the item scroll view.
/// Main thread.
/// </summary>
public class UIAvatarScrollView : Behaviour
{
    /// <summary>Catalogue key of the config text used when the role is male.</summary>
    public string M_ConfigAddress = "";
    /// <summary>Catalogue key of the config text used otherwise.</summary>
    public string W_ConfigAddress = "";
    /// <summary>The key of the last config load.</summary>
    public string mConfigAddress = "";
    /// <summary>The part this picker's entries load.</summary>
    public AVATARPART mPart;

    /// <summary>The config key for the current role: male when the model manager's <c>roleGender</c> is 1.</summary>
    public static bool CurrentRoleIsMale => ModelDataManager.Instance?.roleGender == 1;

    /// <summary>
    /// Loads the config text for <paramref name="male"/> from the catalogue; <paramref name="cb"/> runs on the main
    /// thread with the finished request, failed ones included.
    /// </summary>
    public void StartLoadCOnfig(bool male, Action<AssetHandle<TextAsset>> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        mConfigAddress = male ? M_ConfigAddress : W_ConfigAddress;
        AssetCatalogue.LoadAssetAsync<TextAsset>(mConfigAddress).Completed += cb;
    }
}
