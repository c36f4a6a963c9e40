using Vexel.App.Host;
using Vexel.Tests.DeformUI;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.Tests.App;

/// <summary>The host's busy mask call: queued for the panel, never waited for.</summary>
public class HostMaskTests : PanelTest
{
    [Fact]
    public void TheMaskCallReturnsAtOnceAndTheMaskAppearsOnTheNextFrame()
    {
        var listener = new ListenerAdapter();
        var call = Task.Run(() => listener.onShowMaskUI(true, "保存中"));
        Assert.True(call.Wait(TimeSpan.FromSeconds(5))); // no frame has run: the call did not wait for one
        Assert.False(Ui.mMaskUI!.ActiveSelf);

        Player.Step();
        Assert.True(Ui.mMaskUI.ActiveSelf);
        Assert.Equal("保存中", Ui.mMaskUI.Transform.Find("bg/Info")!.SceneObject.GetComponent<Text>()!.Content);
    }
}
