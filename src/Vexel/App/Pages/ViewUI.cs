using Vexel.App.Dialogs;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Pages;

/// <summary>
/// Shows the pages of the standalone flow. Pages are plain shown/hidden objects with no stack: each operation shows
/// its own page and hides only what it names. Scene singleton; every reference is set in the scene. Main thread.
/// </summary>
public sealed class ViewUI : Behaviour
{
    public const string EditStartText = "开始编辑";

    public static ViewUI? Instance { get; private set; }

    public SceneObject? BackMainpageButton;
    public SceneObject? Edit_UI;
    public SceneObject? View_UI;
    public SceneObject? TakePhotoPageUI;
    public SceneObject? LoginPageUI;
    public SceneObject? SavePageUI;
    public SceneObject? LoginDataSelectUI;
    /// <summary>Can be pressed once.</summary>
    public Button? okbutton;
    public Button? m_btnLoadRole;

    /// <summary>While the pages' object is shown, bone picking by touch is off.</summary>
    public static bool IsShown => Instance && Instance!.SceneObject.ActiveInHierarchy;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        okbutton?.OnClick.AddListener(okbutton_clk);
        m_btnLoadRole?.OnClick.AddListener(OnLoadRole);
    }

    protected override void OnDestroy()
    {
        okbutton?.OnClick.RemoveListener(okbutton_clk);
        m_btnLoadRole?.OnClick.RemoveListener(OnLoadRole);
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the editor: shows <see cref="Edit_UI"/>, hides <see cref="View_UI"/> and toasts "开始编辑".</summary>
    public void EditButton_clk()
    {
        Edit_UI?.SetActive(true);
        View_UI?.SetActive(false);
        Toast_box.Create(EditStartText);
    }

    public void BackToTakePhotoUI() => TakePhotoPageUI?.SetActive(true);

    public void ShowLoginPageUI() => ShowPage(LoginPageUI);

    public void ShowLoginDataSelectUI() => ShowPage(LoginDataSelectUI);

    public void ShowSavePageUI() => ShowPage(SavePageUI);

    private void ShowPage(SceneObject? page)
    {
        View_UI?.SetActive(true);
        page?.SetActive(true);
        TakePhotoPageUI?.SetActive(false);
    }

    /// <summary>Disables <see cref="okbutton"/>: it can be pressed once.</summary>
    public void okbutton_clk()
    {
        if (okbutton) okbutton!.Interactable = false;
    }

    /// <summary>Does nothing: the account flow loads the role.</summary>
    public void OnLoadRole() { }
}
