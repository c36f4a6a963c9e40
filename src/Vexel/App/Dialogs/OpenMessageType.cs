namespace Vexel.App.Dialogs;

/// <summary>How many buttons a message box shows.</summary>
public enum OpenMessageType
{
    /// <summary>One button (the cancel button, which only closes the box and calls its callback).</summary>
    Sure = 0,
    /// <summary>Confirm and cancel.</summary>
    SureandCancle = 1,
}
