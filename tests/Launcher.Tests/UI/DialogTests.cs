/*
 * Drives AotDialogManager through simulated clicks on the headless UI scene and checks which
 * dialog is on screen and which actions ran. A test requests a dialog, reads the open panel
 * through Dialog, clicks a button image with ClickOn, which also runs the frame that delivers the
 * click, and then compares _ran, the list the actions append to. Dialog looks the panel up anew on
 * every read and is null once it closed, so tests keep a panel in a local before the click that
 * closes it.
 */
using Engine;
using Launcher;

namespace Launcher.Tests.UI;

public class DialogTests : UITestScene
{
    private readonly List<string> _ran = new();

    private static UpdateDialogPanel? Dialog => UI.GetUI<UpdateDialogPanel>();

    private static Graphic ButtonImage(Button button) => button.Owner.GetComponent<Image>()!;

    [Fact]
    public void OneButtonShowsTheTitleTheMessageAndOKWhichClosesTheDialogBeforeItsActionRuns()
    {
        AotDialogManager.Instance.ShowDialogOne("警告", "获取资源版本失败，请检查网络", () =>
        {
            // The entry records whether the panel was still registered when the action ran, so the
            // order of close and action shows up in _ran.
            _ran.Add(Dialog is null ? "ok after close" : "ok while open");
        });
        var d = Dialog!;
        Assert.Equal(("警告", "获取资源版本失败，请检查网络", "确定", "取消"), (d.txtTitle.Text, d.txtMsg.Text, d.txtOk.Text, d.txtCancel.Text));
        Assert.True(d.btnOk.Owner.ActiveInHierarchy);
        Assert.False(d.btnCancel.Owner.ActiveSelf);
        // The dialog has to be the last child of BaseCanvas.
        Assert.Same(BaseCanvas.GetChild(BaseCanvas.ChildCount - 1).Owner, d.Owner);

        ClickOn(ButtonImage(d.btnOk));
        Assert.Equal(new[] { "ok after close" }, _ran);
        Assert.False(d.IsAlive);
        Assert.Equal(0, BaseCanvas.ChildCount);
    }

    [Fact]
    public void TwoButtonsShowBothCaptionsAndCancelRunsOnlyTheCancelAction()
    {
        AotDialogManager.Instance.ShowDialogTwo("标题", "消息", () => _ran.Add("ok"), () => _ran.Add("cancel"));
        var d = Dialog!;
        Assert.True(d.btnOk.Owner.ActiveInHierarchy && d.btnCancel.Owner.ActiveInHierarchy);
        Assert.Equal(("确定", "取消"), (d.txtOk.Text, d.txtCancel.Text));

        ClickOn(ButtonImage(d.btnCancel));
        Assert.Equal(new[] { "cancel" }, _ran);
        Assert.Null(Dialog);
    }

    [Fact]
    public void OwnCaptionsReplaceTheDefaultsAndACaptionWithoutItsActionStillHidesTheButton()
    {
        // There is an OK action but no cancel action: "Later" reaches the label, yet the button
        // stays hidden because the missing action decides that. The null message shows as empty
        // text.
        var info = new AotDialogInfo { txtTitle = "T", txtMsg = null, okFun = () => _ran.Add("ok"), txtOk = "重试", txtCal = "Later" };
        AotDialogManager.Instance.ShowDialog(info);
        var d = Dialog!;
        Assert.Equal(("T", "", "重试", "Later"), (d.txtTitle.Text, d.txtMsg.Text, d.txtOk.Text, d.txtCancel.Text));
        Assert.False(d.btnCancel.Owner.ActiveSelf);
        Assert.Same(info, d.args[0]);
    }

    [Fact]
    public void AClickWhereTheHiddenCancelButtonStandsDoesNothing()
    {
        AotDialogManager.Instance.ShowDialogTwo("T", "M", () => _ran.Add("ok"), () => _ran.Add("cancel"));
        // Measured while the two-button dialog is open, because ScreenRectOf throws for a graphic
        // that is not on screen. The raw point is then clicked once the one-button dialog stands
        // there.
        var where = ScreenRectOf(ButtonImage(Dialog!.btnCancel));
        Dialog!.Close();

        AotDialogManager.Instance.ShowDialogOne("T", "M", () => _ran.Add("ok"));
        Input.SimulateClick(where.X + where.Width / 2, where.Y + where.Height / 2);
        Host.Step();
        Assert.Empty(_ran);
        Assert.NotNull(Dialog);
    }

    [Fact]
    public void ARequestWhileADialogIsOpenIsDroppedAndOneAfterItClosedOpensANewDialog()
    {
        AotDialogManager.Instance.ShowDialogOne("first", "1", () => _ran.Add("first"));
        var first = Dialog!;
        AotDialogManager.Instance.ShowDialogTwo("second", "2", () => _ran.Add("second ok"), () => _ran.Add("second cancel"));
        Assert.Same(first, Dialog);
        Assert.Equal("first", first.txtTitle.Text);
        Assert.False(first.btnCancel.Owner.ActiveSelf);
        // A count of 1 shows that the dropped request added no listener to the open dialog's
        // button.
        Assert.Equal(1, first.btnOk.ClickListenerCount);

        ClickOn(ButtonImage(first.btnOk));
        AotDialogManager.Instance.ShowDialogOne("third", "3", () => _ran.Add("third"));
        var third = Dialog!;
        Assert.NotSame(first, third);
        Assert.Equal("third", third.txtTitle.Text);
        Assert.Equal(1, third.btnOk.ClickListenerCount);
        ClickOn(ButtonImage(third.btnOk));
        Assert.Equal(new[] { "first", "third" }, _ran);
    }

    [Fact]
    public void AnActionThatAsksAgainGetsANewDialogAndAFailingActionIsLoggedWithTheDialogGone()
    {
        int attempts = 0;
        // Retry passes itself as the next action. The click on "attempt 0" raises attempts to 1
        // and opens "attempt 1", which works because the old dialog is closed before its action
        // runs; otherwise the request would be dropped.
        void Retry()
        {
            attempts++;
            AotDialogManager.Instance.ShowDialogOne("警告", "attempt " + attempts, Retry);
        }
        AotDialogManager.Instance.ShowDialogOne("警告", "attempt 0", Retry);
        var first = Dialog!;
        ClickOn(ButtonImage(first.btnOk));
        var second = Dialog!;
        Assert.NotSame(first, second);
        Assert.Equal("attempt 1", second.txtMsg.Text);
        Assert.Equal(1, BaseCanvas.ChildCount);

        // Without this close the next request would be dropped, and the click would run Retry
        // instead of the throwing action.
        second.Close();
        AotDialogManager.Instance.ShowDialogOne("警告", "boom", () => throw new InvalidOperationException("action failed"));
        ClickOn(ButtonImage(Dialog!.btnOk));
        Assert.Null(Dialog);
        // The exception does not escape the frame step in ClickOn; it ends as one logged error,
        // after the dialog has closed.
        Assert.Equal(1, ErrorsMentioning("action failed"));
    }

    [Fact]
    public void ADialogThatCannotShowItsRequestIsClosedAndLoggedAndTheNextRequestGetsItsOwnTry()
    {
        // A dialog template that lost its message label: the opening fails at the message.
        WriteTemplate("UpdateDialogPanel", """{ "name": "UpdateDialogPanel", "rect": {}, "components": [ { "type": "UpdateDialogPanel" } ] }""");
        AotDialogManager.Instance.ShowDialogOne("警告", "first", () => _ran.Add("first"));
        Assert.Null(Dialog);
        Assert.Equal(0, BaseCanvas.ChildCount);
        Host.Step();
        Assert.Equal(1, ErrorsMentioning(nameof(NullReferenceException)));

        AotDialogManager.Instance.ShowDialogOne("警告", "second", () => _ran.Add("second"));
        Host.Step();
        // The count adds up over the test: one error from the first request, one from the second.
        // A failed opening that still counted as open would drop the second request and leave it
        // at 1.
        Assert.Equal(2, ErrorsMentioning(nameof(NullReferenceException)));
        Assert.Empty(_ran);
    }

    [Fact]
    public void TheDialogSortsAboveThePanelThatIsAlreadyOpen()
    {
        // The anchors stretch the panel over its whole parent, so the point (10, 10) used below
        // lies on its button.
        WriteTemplate("PanelA", """
            { "name": "PanelA", "rect": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0] },
              "components": [ { "type": "PanelA" }, { "type": "Image" }, { "type": "Button" } ] }
            """);
        UI.Open<PanelA>();
        UI.GetUI<PanelA>()!.Owner.GetComponent<Button>()!.AddClickListener(() => _ran.Add("panel"));
        AotDialogManager.Instance.ShowDialogOne("T", "M", () => _ran.Add("ok"));
        Assert.True(Dialog!.Owner.GetComponent<Canvas>()!.SortingOrder > UI.GetUI<PanelA>()!.Owner.GetComponent<Canvas>()!.SortingOrder);

        // The dialog's shade covers the panel: a click beside the dialog's window reaches neither.
        Input.SimulateClick(10, 10);
        Host.Step();
        Assert.Empty(_ran);
        ClickOn(ButtonImage(Dialog!.btnOk));
        // The same point as before: with the dialog gone the click reaches the panel, which gives
        // "ok" and then "panel".
        Input.SimulateClick(10, 10);
        Host.Step();
        Assert.Equal(new[] { "ok", "panel" }, _ran);
    }
}
