/*
 * Checks the message box: which buttons and labels it shows for the given callbacks, and in what
 * order it closes and calls back. At most one box is open at a time, held in the static
 * MessageBoxUI.current, and the tests step a frame after Create before they read or click it.
 */
using Vexel.App.Dialogs;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.App;

public class MessageBoxTests : AppTest
{
    /// <summary>
    /// Reads the static again on each use, so after a click it may be a different box; tests keep a
    /// local to follow the old one.
    /// </summary>
    private static MessageBoxUI Open => MessageBoxUI.current!;

    private static bool Shown(Button? b) => b != null && b.SceneObject.ActiveInHierarchy;

    [Fact]
    public void ASecondRequestWhileOneIsOpenIsDropped()
    {
        MessageBoxUI.Create("第一条");
        // This request carries a confirm callback, so had it replaced the first, both the text and
        // openType would differ.
        MessageBoxUI.Create("第二条", () => { });
        Player.Step();
        Assert.Single(EngineObject.FindObjectsOfType<MessageBoxUI>());
        Assert.Equal("第一条", Open.m_infoTxt!.Content);
        Assert.Equal(OpenMessageType.Sure, Open.m_dialogInfo!.openType);
    }

    [Fact]
    public void AMessageAloneHasOneCancelButtonThatCloses()
    {
        MessageBoxUI.Create("只有消息");
        Player.Step();
        var box = Open;
        Assert.False(Shown(box.m_sureBtn));
        Assert.True(Shown(box.m_cancelBtn));
        Assert.Equal("取消", box.cancleBtnTxt!.Content);
        // The box sits in the middle of the tip canvas, above everything.
        Assert.Equal(TipLayer.CanvasName, box.Transform.Parent!.SceneObject.Name);

        Click(box.m_cancelBtn!);
        Assert.Null(MessageBoxUI.current);
        Assert.False(box.IsAlive);
    }

    [Fact]
    public void ConfirmRunsAfterTheBoxIsGoneAndMayOpenTheNext()
    {
        // Null means the callback never ran, and Assert.False rejects null, so the check below
        // also proves the call.
        bool? oldBoxShownInCallback = null;
        int cancels = 0;
        MessageBoxUI.Create("要继续吗？", () =>
        {
            oldBoxShownInCallback = MessageBoxUI.current != null;
            MessageBoxUI.Create("已继续");
        }, () => cancels++);
        Player.Step();
        var first = Open;
        Assert.True(Shown(first.m_sureBtn));
        Assert.True(Shown(first.m_cancelBtn));
        Assert.Equal("确定", first.sureBtnTxt!.Content);
        Assert.Equal("取消", first.cancleBtnTxt!.Content);

        Click(first.m_sureBtn!);
        // The box has to clear current before it calls back; otherwise the Create inside the
        // callback would be dropped as a second request.
        Assert.False(oldBoxShownInCallback);
        Assert.Equal(0, cancels);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, MessageBoxUI.current);
        Assert.Equal("已继续", Open.m_infoTxt!.Content);
        Assert.True(Open.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void GivenLabelsAreShownAndEmptyOnesTakeTheDefaults()
    {
        // The last two arguments are the confirm and cancel labels; the empty one falls back to
        // 取消.
        MessageBoxUI.Create("保存修改？", () => { }, null, "保存", "");
        Player.Step();
        Assert.Equal("保存", Open.sureBtnTxt!.Content);
        Assert.Equal("取消", Open.cancleBtnTxt!.Content);
    }

    [Fact]
    public void WithOnlyACancelCallbackTheSingleButtonCallsIt()
    {
        int cancels = 0;
        MessageBoxUI.Create("网络错误", null, () => cancels++, null, "知道了");
        Player.Step();
        // A null confirm callback hides the confirm button even though a cancel callback is given.
        Assert.False(Shown(Open.m_sureBtn));
        Assert.Equal("知道了", Open.cancleBtnTxt!.Content);
        Click(Open.m_cancelBtn!);
        Assert.Equal(1, cancels);
        Assert.Null(MessageBoxUI.current);
    }

    [Fact]
    public void TheScrimKeepsClicksFromReachingWhatLiesBelow()
    {
        var canvas = UiFactory.CreateCanvas("Panel");
        var below = UiFactory.CreateButton(canvas.Transform, "Below", "下面");
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        Player.Step();
        MessageBoxUI.Create("挡住");
        Player.Step();
        // Moves the button away from the middle, where the box sits, so that the scrim and not the
        // box has to stop the click.
        below.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-400, -300);
        Click(below);
        Assert.Equal(0, clicks);
        // A click on the scrim does not close the box either.
        Assert.NotNull(MessageBoxUI.current);
    }
}
