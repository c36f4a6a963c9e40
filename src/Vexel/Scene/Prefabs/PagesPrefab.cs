using System.Numerics;
using Vexel.App;
using Vexel.App.Pages;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>
/// The pages of the standalone flow on the main canvas: "View_UI" (carries <see cref="ViewUI"/>, hidden while the
/// editor is shown) with the photo page, the login page, the customer-data page and the save page, each a card on
/// a full-screen sheet; and the page root <see cref="ActiveScene"/> wired to them, the editor and the camera.
/// The pages' service-backed content (accounts, photos, stored plans) is filled in by the flows that own it.
/// </summary>
public static class PagesPrefab
{
    private static readonly Vector2 CardSize = new(520, 300);

    public static ViewUI Build(Transform canvas, SceneObject editUi, SceneObject camera, SceneObject stage)
    {
        var root = UiFactory.CreateObject("View_UI", canvas);
        root.Stretch();
        var viewObject = root.SceneObject;
        // ViewUI takes its instance when created, so it is added while its object is still active.
        var view = viewObject.AddComponent<ViewUI>();
        view.View_UI = viewObject;
        view.Edit_UI = editUi;

        var photo = Page(root, "TakePhotoPage", "拍照建模", "请为客户拍摄一张正面照片，生成个性化头像后即可开始编辑。");
        var select = UiFactory.CreateObject("SelectPhoto", photo.Card);
        select.Stretch();
        var photoBack = ButtonAt(photo.Card, "BackButton", "返回", false, -1);
        var photoEdit = ButtonAt(photo.Card, "BackMainpageButton", "开始编辑", true, 1);

        var login = Page(root, "LoginPage", "客户登录", "登录客户后可读取其资料和历史方案。");
        var loginOk = ButtonAt(login.Card, "OkButton", "确定", true, 1);
        var loginBack = ButtonAt(login.Card, "BackButton", "返回", false, -1);
        loginBack.OnClick.AddListener(() => ReturnToPhoto(view, login.Page));

        var data = Page(root, "LoginDataSelectPage", "选择客户资料", "请选择要加载的客户资料。");
        var dataBack = ButtonAt(data.Card, "BackButton", "返回", false, 0);
        dataBack.OnClick.AddListener(() => ReturnToPhoto(view, data.Page));

        var save = Page(root, "SavePage", "保存方案", "当前方案将保存到客户资料中。");
        var saveBack = ButtonAt(save.Card, "BackButton", "返回", false, 0);
        saveBack.OnClick.AddListener(() => ReturnToPhoto(view, save.Page));

        view.TakePhotoPageUI = photo.Page;
        view.LoginPageUI = login.Page;
        view.LoginDataSelectUI = data.Page;
        view.SavePageUI = save.Page;
        view.BackMainpageButton = photoEdit.SceneObject;
        view.okbutton = loginOk;

        var active = new SceneObject("ActiveScene").AddComponent<ActiveScene>();
        active.TakephotoPage = photo.Page;
        active.maincamera = camera;
        active.Stage = stage;
        active.View_UI = viewObject;
        active.Edit_UI = editUi;
        active.BackButton = photoBack;
        active.BackMainpageButton = photoEdit;
        active.m_selectPhotoUI = select.SceneObject;

        foreach (var page in new[] { login.Page, data.Page, save.Page }) page.SetActive(false);
        // The view opens in the editor with the first customer; the pages show when a flow calls for them.
        viewObject.SetActive(false);
        return view;
    }

    private static void ReturnToPhoto(ViewUI view, SceneObject page)
    {
        page.SetActive(false);
        view.BackToTakePhotoUI();
    }

    private static (SceneObject Page, Transform Card) Page(RectTransform root, string name, string title, string body)
    {
        var sheet = UiFactory.CreatePanel(root.Transform, name, null, UiTheme.Panel, border: false);
        sheet.RectTransform.Stretch();
        var card = UiFactory.CreatePanel(sheet.Transform, "Card", CardSize, UiTheme.Surface);
        card.CornerRadius = 14;
        PrefabParts.Centre(card.RectTransform, CardSize);

        var heading = UiFactory.CreateText(card.Transform, "Title", title, 22, TextAnchor.MiddleCenter);
        Band(heading.RectTransform, top: 28, height: 36);
        heading.RaycastTarget = false;
        var text = UiFactory.CreateText(card.Transform, "Info", body, 16, TextAnchor.MiddleCenter);
        Band(text.RectTransform, top: 84, height: 96);
        text.Color = UiTheme.TextSecondary;
        text.LineSpacing = 1.3f;
        text.RaycastTarget = false;
        return (sheet.SceneObject, card.Transform);
    }

    // A strip across the card, measured from its top edge, with side margins.
    private static void Band(RectTransform rt, float top, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-64, height);
        rt.AnchoredPosition = new Vector2(0, -top);
    }

    // Buttons along the card's bottom: slot -1 left of centre, 0 centred, 1 right of centre.
    private static Button ButtonAt(Transform card, string name, string label, bool primary, int slot)
    {
        var size = new Vector2(160, 44);
        var button = UiFactory.CreateButton(card, name, label, primary, size);
        var rt = button.SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(slot * 92f, 32);
        return button;
    }
}
