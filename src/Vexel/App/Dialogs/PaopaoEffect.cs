using System.Collections;
using System.Numerics;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Dialogs;

/// <summary>
/// A bubble text: <see cref="ShowPaopao"/> restarts the child "Image" with a new text in "Image/Text"; the bubble's
/// own clip ("Paopao") rises and fades it out. Main thread.
/// </summary>
public sealed class PaopaoEffect : Behaviour
{
    /// <summary>Name of the clip the bubble plays each time it is shown.</summary>
    public const string ClipName = "Paopao";

    /// <summary>The bubble image's transform (the child "Image").</summary>
    [NonCopied] public Transform? mImage;

    [NonCopied] public Vector3 mStartPosition;
    [NonCopied] public UiAnimation? mAnimator;

    protected override void Start()
    {
        mImage = Transform.Find("Image");
        if (mImage == null) return;
        mStartPosition = mImage.LocalPosition;
        mAnimator = mImage.SceneObject.GetComponent<UiAnimation>();
    }

    /// <summary>Shows a bubble with <paramref name="value"/>.</summary>
    public void ShowPaopao(string value) => StartRoutine(Show(value));

    private IEnumerator Show(string value)
    {
        var image = mImage ?? Transform.Find("Image");
        if (image != null)
        {
            image.SceneObject.SetActive(false);
            image.SceneObject.SetActive(true);
            if (mImage != null) image.LocalPosition = mStartPosition;
            if (Transform.Find("Image/Text")?.SceneObject.GetComponent<Text>() is { } text) text.Content = value ?? "";
            (mAnimator ?? image.SceneObject.GetComponent<UiAnimation>())?.Play(ClipName);
        }
        yield return new WaitForSeconds(1.3f);
    }
}
