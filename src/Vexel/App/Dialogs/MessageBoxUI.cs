using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Dialogs;

/// <summary>
/// A modal message box with one or two buttons, made from the built-in prefab "TipTools/MessageBox" on the tip
/// canvas. At most one is open: requests while one is open are dropped. Either button closes the box first and then
/// calls its callback, so a callback may open the next box. Main thread.
/// </summary>
public sealed class MessageBoxUI : Behaviour
{
    public const string PrefabPath = "TipTools/MessageBox";

    /// <summary>The open box, or null.</summary>
    public static MessageBoxUI? current;

    // Set in the prefab.
    public Button? m_sureBtn;
    public Button? m_cancelBtn;
    public Text? m_infoTxt;
    public Text? sureBtnTxt;
    public Text? cancleBtnTxt;

    [NonCopied] public DialogInfo? m_dialogInfo;

    private bool _shown;

    /// <summary>Opens a message box unless one is open. With <paramref name="okcb"/> it has confirm and cancel buttons, without it only the cancel button.</summary>
    public static void Create(string msg, OnSure? okcb = null, OnCancel? cancelcb = null, string? sureText = null, string? cancelText = null)
    {
        if (current) return;
        var info = DialogInfo.Build(msg, okcb, cancelcb, sureText, cancelText);
        var go = TipLayer.Instantiate(PrefabPath);
        if (go == null) return;
        go.SetActive(false);
        var box = go.GetComponent<MessageBoxUI>();
        if (box == null)
        {
            EngineObject.Destroy(go);
            return;
        }
        current = box;
        box.m_dialogInfo = info;
        go.SetActive(true);
    }

    // Set up when first shown rather than at Start, so the frame that opens the box already draws its texts.
    protected override void OnEnable()
    {
        if (_shown || m_dialogInfo == null) return;
        _shown = true;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        bool two = m_dialogInfo.openType == OpenMessageType.SureandCancle;
        if (m_sureBtn) m_sureBtn!.SceneObject.SetActive(two);
        if (m_cancelBtn) m_cancelBtn!.SceneObject.SetActive(true);
        if (sureBtnTxt) sureBtnTxt!.Content = m_dialogInfo.sureBtnInfo;
        if (cancleBtnTxt) cancleBtnTxt!.Content = m_dialogInfo.cancleBtnInfo;
        if (m_infoTxt) m_infoTxt!.Content = m_dialogInfo.warnInfo;
        m_sureBtn?.OnClick.AddListener(OnSureClick);
        m_cancelBtn?.OnClick.AddListener(OnCancelClick);
        GetComponentInChildren<UiAnimation>()?.Play("In");
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    private void OnSureClick()
    {
        var cb = m_dialogInfo?.onSure;
        Close();
        cb?.Invoke();
    }

    private void OnCancelClick()
    {
        var cb = m_dialogInfo?.onCancel;
        Close();
        cb?.Invoke();
    }

    /// <summary>Hides the box at once and destroys it at the end of the frame; a new box may open right away.</summary>
    private void Close()
    {
        if (current == this) current = null;
        m_sureBtn?.OnClick.RemoveListener(OnSureClick);
        m_cancelBtn?.OnClick.RemoveListener(OnCancelClick);
        SceneObject.SetActive(false);
        EngineObject.Destroy(SceneObject);
    }
}
