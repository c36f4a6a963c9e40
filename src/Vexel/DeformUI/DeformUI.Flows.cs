using Vexel.App.Dialogs;
using Vexel.App.Host;
using Vexel.Appearance;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Model.Records;

namespace Vexel.DeformUI;

// Save, reset, leave, the busy mask and the read-back after a head load.
public sealed partial class DeformUI
{
    public const string SavingText = "正在保存模型...";
    public const string ResetQuestion = "是否重置编辑?";

    /// <summary>Shows or hides the busy mask and puts <paramref name="info"/> into its text "bg/Info".</summary>
    public void ShowMaskUI(bool show, string info)
    {
        if (!mMaskUI) return;
        if (mMaskUI!.Transform.Find("bg/Info")?.SceneObject.GetComponent<Text>() is { } text) text.Content = info ?? "";
        // Shown again while shown, the mask counts its 60 seconds from now.
        if (show && mMaskUI.GetComponent<MaskUI>() is { } mask) mask.mTime = 0f;
        mMaskUI.SetActive(show);
    }

    /// <summary>Save button: sends the host the deformation item; the mask stays until the host hides it.</summary>
    public void OnSave()
    {
        mSaveFlag = true;
        SetInteractable(SaveBtn, false);
        ShowMaskUI(true, SavingText);
        SendSave(leaving: false);
    }

    /// <summary>Save from the save-before-leaving dialog.</summary>
    public void SaveBeforeLeaving()
    {
        mSaveFlag = true;
        ShowMaskUI(true, SavingText);
        SendSave(leaving: true);
    }

    private static void SendSave(bool leaving) =>
        AndroidNativeInterface.Instance?.CallJavaFunc("SaveDeform", BuildDeformItem(), leaving);

    /// <summary>The deformation item text: the current deformation (its pose becomes the rest pose), the makeup and the avatar selection.</summary>
    public static string BuildDeformItem()
    {
        var deformText = DeformModelHooks.SaveDeform();
        var item = new DeformItem
        {
            deform = string.IsNullOrEmpty(deformText) ? new DeformJson() : JsonRecord.FromJson<DeformJson>(deformText),
            makeup = ModelDataManager.Instance?.SaveMakeupJson() ?? new MakeupJson(),
            apperance = AvatarManager.Instance?.Save() ?? new Apperance(),
        };
        return JsonRecord.ToJson(item);
    }

    /// <summary>Back button: leaves at once when nothing needs saving, otherwise asks first.</summary>
    public void OnBackClick()
    {
        if (mSaveFlag) AndroidNativeInterface.Instance?.CallJavaFunc("ShutVexel");
        else mSaveDeformUI?.SetActive(true);
    }

    /// <summary>Reset button: asks for confirmation; <see cref="OnReset"/> on OK, nothing on cancel.</summary>
    public void OnResetClick() => MessageBoxUI.Create(ResetQuestion, OnReset);

    /// <summary>Returns to the state the head was loaded in: no makeup, the role again, the host's last deformation item.</summary>
    public void OnReset()
    {
        var m = ModelDataManager.Instance;
        m?.ClearMakeup();
        DeformModelHooks.ResetRole();
        m?.ResetRolePosition();
        Reload();
        if (m != null)
        {
            try { DeformModelHooks.LoadDeform(m.mCurrentDeformItem); }
            catch (JsonRecordException e) { Log.Error("OnReset: the current deformation item is not JSON: " + e.Message); }
        }
        JoyStickRect.Instance?.UpdateUI();
        ClearHistory();
        SetInteractable(SaveBtn, false);
        mSaveFlag = true;
    }

    /// <summary>After a head was loaded: reads every region back, forgets the history, nothing to save.</summary>
    public void ResetState()
    {
        Reload();
        ClearHistory();
        SetInteractable(SaveBtn, false);
        mSaveFlag = true;
    }

    private void OnScreenshotClick() => DeformModelHooks.TakePhoto?.Invoke();
}
