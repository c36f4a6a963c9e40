using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.App.Dialogs;

/// <summary>
/// The deformation panel's busy mask: it hides itself once it has been shown for more than 60 seconds, so a flow
/// that never finishes cannot block the panel for good. Main thread.
/// </summary>
public sealed class MaskUI : Behaviour
{
    /// <summary>Seconds after which the mask hides itself.</summary>
    public const float TimeoutSeconds = 60f;

    /// <summary>Seconds shown.</summary>
    [NonCopied] public float mTime;

    protected override void OnEnable() => mTime = 0f;

    protected override void Update()
    {
        mTime += Time.DeltaTime;
        if (mTime <= TimeoutSeconds) return;
        SceneObject.SetActive(false);
        mTime = 0f;
    }
}
