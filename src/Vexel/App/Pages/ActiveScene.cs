using Vexel.App.Dialogs;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;

namespace Vexel.App.Pages;

/// <summary>
/// Page root of the standalone flow: photo selection, the way back to the editor and the back question that offers
/// to log a customer in. Scene singleton; every reference is set in the scene. Main thread.
/// </summary>
public sealed class ActiveScene : SceneSingleton<ActiveScene>
{
    public const string BackQuestion = "检测到重新加载数据，是否登录客户？";

    public SceneObject? TakephotoPage;
    public SceneObject? maincamera;
    /// <summary>The object under which the template stands.</summary>
    public SceneObject? Stage;
    /// <summary>Page container of the photo, login and save pages.</summary>
    public SceneObject? View_UI;
    /// <summary>The editing panels.</summary>
    public SceneObject? Edit_UI;
    /// <summary>A floating panel of the editor.</summary>
    public SceneObject? ThirdFloat;
    /// <summary>Optional.</summary>
    public Button? BackMainpageButton;
    public Button? BackButton;
    /// <summary>The photo selection page.</summary>
    public SceneObject? m_selectPhotoUI;

    /// <summary>
    /// Removes the deformation panel's face-region highlight. The panel installs its own; until then the head's
    /// "_AreaTex" becomes the built-in "FaceAreaPNG/noneTex" directly.
    /// </summary>
    public static Action NoneAreaTexture { get; set; } = DefaultNoneAreaTexture;

    public static void DefaultNoneAreaTexture() => ModelDataManager.Instance?.ChangeFaceArea("FaceAreaPNG/noneTex");

    protected override void Start()
    {
        BackButton?.OnClick.AddListener(BackFirstpage);
        BackMainpageButton?.OnClick.AddListener(BackToMainPage);
    }

    protected override void OnDestroy()
    {
        BackButton?.OnClick.RemoveListener(BackFirstpage);
        BackMainpageButton?.OnClick.RemoveListener(BackToMainPage);
        base.OnDestroy();
    }

    /// <summary>Shows <see cref="View_UI"/> and the photo selection page.</summary>
    public void SelectPhotoUI()
    {
        View_UI?.SetActive(true);
        m_selectPhotoUI?.SetActive(true);
    }

    /// <summary>Turns the main camera on, hides the photo page and opens the editor.</summary>
    public void BackToMainPage()
    {
        maincamera?.SetActive(true);
        TakephotoPage?.SetActive(false);
        ViewUI.Instance?.EditButton_clk();
    }

    /// <summary>Asks whether to log a customer in: yes opens the login page, no goes back to the photo page.</summary>
    public void BackFirstpage() => MessageBoxUI.Create(BackQuestion, OnLoginConfirmed, OnLoginDeclined);

    private void OnLoginConfirmed()
    {
        Log.Info("denglu");
        ViewUI.Instance?.ShowLoginPageUI();
    }

    private void OnLoginDeclined()
    {
        View_UI?.SetActive(true);
        ViewUI.Instance?.BackToTakePhotoUI();
        Edit_UI?.SetActive(false);
        ThirdFloat?.SetActive(false);
        NoneAreaTexture();
    }
}
