using Vexel.App.Orbit;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Rig;

namespace Vexel.DeformUI;

/// <summary>
/// The model manager's deformation operations the panel calls (save, load and clear a deformation, reload the role,
/// take a photo), as replaceable delegates so panel tests can observe them; by default they are the model manager's
/// own operations. Main thread.
/// </summary>
public static class DeformModelHooks
{
    /// <summary>The deformation of the reference bone's bone list as text; then that pose becomes the rest pose.</summary>
    public static Func<string> SaveDeform { get; set; } = DefaultSaveDeform;

    /// <summary>Applies a deformation item text (deformation now, makeup once its textures loaded); false when nothing was done.</summary>
    public static Func<string, bool> LoadDeform { get; set; } = DefaultLoadDeform;

    /// <summary>Puts the bones back to the current role's pose.</summary>
    public static Action ClearDeform { get; set; } = DefaultClearDeform;

    /// <summary>Shows the current role again from the start: view reset, role pose, head texture.</summary>
    public static Action ResetRole { get; set; } = DefaultResetRole;

    /// <summary>Saves a picture of the view; null while no capture exists (the screenshot button is then disabled).</summary>
    public static Action? TakePhoto { get; set; }

    /// <summary>Puts every hook back to its stand-in. For tests.</summary>
    public static void Reset()
    {
        SaveDeform = DefaultSaveDeform;
        LoadDeform = DefaultLoadDeform;
        ClearDeform = DefaultClearDeform;
        ResetRole = DefaultResetRole;
        TakePhoto = null;
    }

    public static string DefaultSaveDeform() => ModelDataManager.Instance?.SaveDeform() ?? "";

    /// <exception cref="Engine.Json.JsonRecordException">The text is not JSON.</exception>
    public static bool DefaultLoadDeform(string deformItem) => ModelDataManager.Instance?.LoadDeform(deformItem) ?? false;

    public static void DefaultClearDeform()
    {
        var m = ModelDataManager.Instance;
        if (m?.mCurrentRoleJson == null)
        {
            Log.Warning("ClearDeform: no role is shown");
            return;
        }
        m.ClearDeform();
    }

    public static void DefaultResetRole() => ModelDataManager.Instance?.ResetRole();
}
