namespace Vexel.Engine.Json;

/// <summary>
/// Lets a record prepare its fields before it is written and rebuild derived state after it is read.
/// Both run on the thread that calls <see cref="JsonRecord"/>, for the record itself and for every nested record.
/// </summary>
public interface IJsonRecordCallbacks
{
    /// <summary>Called before the record's fields are written.</summary>
    void OnBeforeWrite();

    /// <summary>
    /// Called after all fields were read and missing text, lists and nested records were set to their empty values.
    /// Throw <see cref="JsonRecordException"/> to reject the text.
    /// </summary>
    void OnAfterRead();
}
