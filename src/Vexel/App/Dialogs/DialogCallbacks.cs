namespace Vexel.App.Dialogs;

/// <summary>Called on the main thread after the confirm button closed its message box.</summary>
public delegate void OnSure();

/// <summary>Called on the main thread after the cancel button closed its message box.</summary>
public delegate void OnCancel();
