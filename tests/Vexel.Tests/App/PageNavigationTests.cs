/*
 * Tests page switching in ViewUI and ActiveScene on plain stand-alone objects instead of the built
 * scene, so each check concerns only which objects are active. The constructor creates the pages
 * with chosen start states, wires them into both components and replaces the static
 * ActiveScene.NoneAreaTexture with a counter. The tests then call page operations or click
 * buttons, some of them by way of the message box, and compare the active flags.
 */
using Vexel.App.Dialogs;
using Vexel.App.Pages;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.App;

public class PageNavigationTests : AppTest
{
    private readonly ViewUI _view;
    private readonly ActiveScene _active;
    private readonly SceneObject _viewRoot, _edit, _takePhoto, _login, _save, _dataSelect, _third, _camera, _photoPage, _selectPhoto;
    /// <summary>
    /// Counts calls of the replaced NoneAreaTexture, which is how the tests see whether the
    /// highlight was removed.
    /// </summary>
    private int _highlightRemoved;

    public PageNavigationTests()
    {
        var canvas = UiFactory.CreateCanvas("Pages");
        // Creates an empty page under the shared canvas; the flag sets its start state, so that a
        // later change can be told from the initial value.
        SceneObject Page(string name, bool shown)
        {
            var page = UiFactory.CreateObject(name, canvas.Transform).SceneObject;
            page.SetActive(shown);
            return page;
        }
        _viewRoot = Page("View_UI", true);
        _edit = Page("Edit_UI", false);
        _takePhoto = Page("TakePhotoPageUI", true);
        _login = Page("LoginPageUI", false);
        _save = Page("SavePageUI", false);
        _dataSelect = Page("LoginDataSelectUI", false);
        _third = Page("ThirdFloat", true);
        _photoPage = Page("TakephotoPage", true);
        _selectPhoto = Page("SelectPhotoUI", false);
        _camera = new SceneObject("Main Camera");
        _camera.SetActive(false);

        var back = UiFactory.CreateButton(canvas.Transform, "BackButton", "返回");
        var ok = UiFactory.CreateButton(canvas.Transform, "OkButton", "确定");
        // Moves this button off the default position it would share with the back button, so a
        // click reaches the intended one.
        ok.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, 200);

        var holder = new SceneObject("Scene Pages");
        // Both components are filled while the holder is inactive, so they find their pages and
        // buttons set when they start.
        holder.SetActive(false);
        _view = holder.AddComponent<ViewUI>();
        _view.View_UI = _viewRoot;
        _view.Edit_UI = _edit;
        _view.TakePhotoPageUI = _takePhoto;
        _view.LoginPageUI = _login;
        _view.SavePageUI = _save;
        _view.LoginDataSelectUI = _dataSelect;
        _view.okbutton = ok;
        _active = holder.AddComponent<ActiveScene>();
        _active.View_UI = _viewRoot;
        _active.Edit_UI = _edit;
        _active.ThirdFloat = _third;
        _active.TakephotoPage = _photoPage;
        _active.maincamera = _camera;
        _active.m_selectPhotoUI = _selectPhoto;
        _active.BackButton = back;
        holder.SetActive(true);
        // This delegate is static and outlives the test, so Dispose has to put the default back;
        // otherwise later tests would still count into this instance.
        ActiveScene.NoneAreaTexture = () => _highlightRemoved++;
        Player.Step();
    }

    public override void Dispose()
    {
        ActiveScene.NoneAreaTexture = ActiveScene.DefaultNoneAreaTexture;
        base.Dispose();
    }

    [Fact]
    public void EachPageOperationShowsOnlyItsOwnPage()
    {
        _view.ShowSavePageUI();
        // Opening the login page leaves the save page active: pages can be stacked, and only the
        // photo page is switched off here.
        _view.ShowLoginPageUI();
        Assert.True(_save.ActiveSelf);
        Assert.True(_login.ActiveSelf);
        Assert.True(_viewRoot.ActiveSelf);
        Assert.False(_takePhoto.ActiveSelf);
        Assert.False(_dataSelect.ActiveSelf);
        _view.ShowLoginDataSelectUI();
        Assert.True(_dataSelect.ActiveSelf);
        _view.BackToTakePhotoUI();
        Assert.True(_takePhoto.ActiveSelf);
        // Going back shows the photo page again but does not close the login page above it.
        Assert.True(_login.ActiveSelf);
    }

    [Fact]
    public void OpeningTheEditorHidesThePagesAndToasts()
    {
        _active.BackToMainPage();
        Assert.True(_camera.ActiveSelf);
        Assert.False(_photoPage.ActiveSelf);
        Assert.True(_edit.ActiveSelf);
        Assert.False(_viewRoot.ActiveSelf);
        // The toast text is read one frame after the call.
        Player.Step();
        Assert.Equal("开始编辑", Toast_box.Toast_Message!.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void SelectingAPhotoShowsItsPage()
    {
        _viewRoot.SetActive(false);
        _active.SelectPhotoUI();
        Assert.True(_viewRoot.ActiveSelf);
        Assert.True(_selectPhoto.ActiveSelf);
    }

    [Fact]
    public void BackAsksOnceAndConfirmingOpensTheLogin()
    {
        _active.BackToMainPage();
        // The button sits directly on the canvas and not inside a page, so it can still be clicked
        // after the view root was hidden.
        Click(_active.BackButton!);
        var box = MessageBoxUI.current!;
        Assert.Equal(ActiveScene.BackQuestion, box.m_infoTxt!.Content);
        // The back button lies under the box's scrim now; calling it directly still opens no second box.
        _active.BackFirstpage();
        Player.Step();
        Assert.Single(EngineObject.FindObjectsOfType<MessageBoxUI>());

        Click(box.m_sureBtn!);
        Assert.True(LogCapture.Contains("denglu", LogLevel.Info));
        Assert.True(_login.ActiveSelf);
        Assert.True(_viewRoot.ActiveSelf);
        Assert.False(_takePhoto.ActiveSelf);
        // Confirming leaves the highlight alone; only the cancel path removes it.
        Assert.Equal(0, _highlightRemoved);
    }

    [Fact]
    public void CancellingGoesBackToThePhotoPageWithoutTheHighlight()
    {
        _active.BackToMainPage();
        // Hidden by hand so that finding it active below proves that cancelling showed it again.
        _takePhoto.SetActive(false);
        Click(_active.BackButton!);
        Click(MessageBoxUI.current!.m_cancelBtn!);
        Assert.True(_viewRoot.ActiveSelf);
        Assert.True(_takePhoto.ActiveSelf);
        Assert.False(_edit.ActiveSelf);
        Assert.False(_third.ActiveSelf);
        Assert.Equal(1, _highlightRemoved);
        // The login message must be missing, which shows that the confirm path did not run as
        // well.
        Assert.False(LogCapture.Contains("denglu"));
    }

    [Fact]
    public void TheOkButtonCanBePressedOnce()
    {
        Click(_view.okbutton!);
        // The first click switches the button off, so a second press cannot trigger it again.
        Assert.False(_view.okbutton!.Interactable);
    }
}
