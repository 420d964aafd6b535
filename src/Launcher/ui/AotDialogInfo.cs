namespace Launcher;

/// <summary>A request for a dialog: its texts and the actions of its two buttons. A button without an action is hidden.</summary>
public class AotDialogInfo
{
    public string? txtTitle;
    public string? txtMsg;
    /// <summary>Run after OK is pressed and the dialog has closed; none hides the OK button.</summary>
    public Action? okFun;
    /// <summary>Run after cancel is pressed and the dialog has closed; none hides the cancel button.</summary>
    public Action? calFun;
    /// <summary>Caption of the OK button; none shows "确定".</summary>
    public string? txtOk;
    /// <summary>Caption of the cancel button; none shows "取消".</summary>
    public string? txtCal;
}
