using Vexel.App.Pages;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using InputState = Vexel.Engine.Input.Input;
using EnginePhysics = Vexel.Engine.Physics.Physics;

namespace Vexel.Rig;

/// <summary>
/// A click (or tap) on the head picks the bone under the pointer: a ray from the camera finds a bone collider, and
/// the bone (the collider's parent) selects its facial region in the panel. Main thread, each frame.
/// </summary>
public sealed class BoneSelectControl : Behaviour
{
    public Camera? mCamera;

    /// <summary>The region toggle the last pick found, or null.</summary>
    [NonCopied] public Toggle? LastPickedToggle;

    protected override void Update()
    {
        var camera = mCamera;
        if (camera == null || camera.Rect.X != 0f || !InputState.GetMouseButtonDown(0) || ViewUI.IsShown) return;
        // A click on a control belongs to the control, not to the head behind it.
        if (EventSystem.Current is { } events && events.IsPointerOverGameObject()) return;
        var ray = camera.ScreenPointToRay(InputState.MousePosition);
        if (!EnginePhysics.Raycast(ray, out var hit)) return;
        var bone = hit.Transform.Parent;
        if (bone == null) return;
        Log.Info("the Collider is " + bone.SceneObject.Name);
        var toggle = Vexel.DeformUI.DeformUI.Instance?.FindToggleByBoneName(bone.SceneObject.Name);
        LastPickedToggle = toggle;
        // Selecting the picked region is what a consultant expects from touching the face.
        if (toggle != null && !toggle.IsOn) toggle.IsOn = true;
    }
}
