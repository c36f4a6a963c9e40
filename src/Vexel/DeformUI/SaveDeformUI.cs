using Vexel.App.Host;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.DeformUI;

/// <summary>
/// The save-before-leaving dialog the back button opens when there is unsaved work: save (and leave), leave without
/// saving, or stay. Main thread.
/// </summary>
public sealed class SaveDeformUI : Behaviour
{
    public Button? mSaveButton;
    public Button? mDontSaveButton;

    /// <summary>Closes the dialog and stays in the editor.</summary>
    public Button? mCancelButton;

    protected override void Start()
    {
        mSaveButton?.OnClick.AddListener(OnSaveClick);
        mDontSaveButton?.OnClick.AddListener(OnDontSaveClick);
        mCancelButton?.OnClick.AddListener(OnCancelClick);
    }

    protected override void OnDestroy()
    {
        mSaveButton?.OnClick.RemoveListener(OnSaveClick);
        mDontSaveButton?.OnClick.RemoveListener(OnDontSaveClick);
        mCancelButton?.OnClick.RemoveListener(OnCancelClick);
    }

    /// <summary>Hides the dialog and saves with the flag for leaving.</summary>
    public void OnSaveClick()
    {
        SceneObject.SetActive(false);
        DeformUI.Instance?.SaveBeforeLeaving();
    }

    /// <summary>Hides the dialog and leaves.</summary>
    public void OnDontSaveClick()
    {
        SceneObject.SetActive(false);
        AndroidNativeInterface.Instance?.CallJavaFunc("ShutVexel");
    }

    public void OnCancelClick() => SceneObject.SetActive(false);
}
