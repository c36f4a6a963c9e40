namespace Vexel.App.Dialogs;

/// <summary>What one message box shows and calls.</summary>
public sealed class DialogInfo
{
    public const string DefaultSureText = "确定";
    public const string DefaultCancelText = "取消";

    public string warnInfo = "";
    public string sureBtnInfo = DefaultSureText;
    public string cancleBtnInfo = DefaultCancelText;
    public OnCancel? onCancel;
    public OnSure? onSure;
    public OpenMessageType openType;

    /// <summary>The info for a message and its callbacks; absent or empty labels take the defaults.</summary>
    public static DialogInfo Build(string? msg, OnSure? okcb, OnCancel? cancelcb, string? sureText, string? cancelText) => new()
    {
        warnInfo = msg ?? "",
        onSure = okcb,
        onCancel = cancelcb,
        sureBtnInfo = string.IsNullOrEmpty(sureText) ? DefaultSureText : sureText,
        cancleBtnInfo = string.IsNullOrEmpty(cancelText) ? DefaultCancelText : cancelText,
        openType = okcb != null ? OpenMessageType.SureandCancle : OpenMessageType.Sure,
    };
}
