namespace Launcher;

/// <summary>
/// The dialog service: turns a request into the panel <see cref="UpdateDialogPanel"/>. While a dialog is open
/// the panel manager hands back the live one, so a further request is dropped, actions and all.
/// </summary>
public class AotDialogManager : AotSingleton<AotDialogManager>
{
    public void ShowDialog(AotDialogInfo dialogInfo) =>
        AotUIManager.Instance.Open<UpdateDialogPanel>(new object?[] { dialogInfo });

    /// <summary>A dialog with an OK button only.</summary>
    public void ShowDialogOne(string txtTitle, string txtMsg, Action okCb) =>
        ShowDialog(new AotDialogInfo { txtTitle = txtTitle, txtMsg = txtMsg, okFun = okCb });

    /// <summary>A dialog with OK and cancel buttons.</summary>
    public void ShowDialogTwo(string txtTitle, string txtMsg, Action okFun, Action calFun) =>
        ShowDialog(new AotDialogInfo { txtTitle = txtTitle, txtMsg = txtMsg, okFun = okFun, calFun = calFun });
}
