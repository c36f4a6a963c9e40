using Vexel.App.Dialogs;
using Vexel.Engine.Assets;

namespace Vexel.Scene.Prefabs;

/// <summary>Registers the UI prefabs built in code under their resource paths. Call once at start, before the scene runs.</summary>
public static class BuiltinPrefabs
{
    public static void Register()
    {
        Resources.RegisterPrefab(MessageBoxUI.PrefabPath, MessageBoxPrefab.Build);
        Resources.RegisterPrefab(Toast_box.PrefabPath, ToastPrefab.Build);
        Resources.RegisterPrefab(SpriteAnimate.PrefabPath, LoadingPrefab.Build);
    }
}
