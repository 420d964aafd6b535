using Engine;

namespace Launcher;

/// <summary>
/// The dialog panel: shows a request's title and message, one button per action, and on a click closes
/// itself before it runs the chosen action, so an action that asks for a dialog again gets a new one.
/// </summary>
public class UpdateDialogPanel : AotPanelBase
{
    public const string DefaultOkCaption = "确定";
    public const string DefaultCancelCaption = "取消";

    public TextLabel txtTitle = null!;
    public TextLabel txtMsg = null!;
    public TextLabel txtOk = null!;
    public TextLabel txtCancel = null!;
    public Button btnOk = null!;
    public Button btnCancel = null!;

    // The very request that was passed, shared with the requester.
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private AotDialogInfo? dialogInfo;
    #pragma warning restore IDE1006

    public override void OnOpen()
    {
        dialogInfo = args.Length > 0 ? args[0] as AotDialogInfo : null;
        txtTitle.Text = dialogInfo?.txtTitle ?? string.Empty;
        txtMsg.Text = dialogInfo?.txtMsg ?? string.Empty;
        txtOk.Text = DefaultOkCaption;
        txtCancel.Text = DefaultCancelCaption;
        if (!string.IsNullOrEmpty(dialogInfo?.txtOk)) txtOk.Text = dialogInfo.txtOk;
        if (!string.IsNullOrEmpty(dialogInfo?.txtCal)) txtCancel.Text = dialogInfo.txtCal;
        btnOk.Owner.SetActive(dialogInfo?.okFun is not null);
        btnCancel.Owner.SetActive(dialogInfo?.calFun is not null);
        btnOk.AddClickListener(OnClick_btnOk);
        btnCancel.AddClickListener(OnClick_btnCancel);
    }

    private void OnClick_btnOk()
    {
        Close();
        dialogInfo?.okFun?.Invoke();
    }

    private void OnClick_btnCancel()
    {
        Close();
        dialogInfo?.calFun?.Invoke();
    }
}
