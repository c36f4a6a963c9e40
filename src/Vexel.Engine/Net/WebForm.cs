using System.Globalization;
using System.Text;

namespace Vexel.Engine.Net;

/// <summary>
/// A classic web form: fields and files in the order added, always sent as multipart/form-data the way a browser
/// sends a form with a file input (text fields UTF-8 without a part content type). Main thread only.
/// </summary>
public sealed class WebForm
{
    private readonly List<IMultipartSection> _sections = [];

    /// <summary>The parts in the order they were added.</summary>
    public IReadOnlyList<IMultipartSection> Sections => _sections;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _sections.Add(new FormField(name, Encoding.UTF8.GetBytes(value), null, null));
    }

    /// <summary>Adds an integer as decimal text ("-" for negatives, no grouping).</summary>
    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Adds a file part. <paramref name="fileName"/> defaults to the field name and <paramref name="mimeType"/> to
    /// "application/octet-stream"; the type is declared as given, whatever the bytes are.
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _sections.Add(new FormField(name, data, string.IsNullOrEmpty(fileName) ? name : fileName,
            string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
    }

    private sealed record FormField(string Name, byte[] Data, string? FileName, string? ContentType) : IMultipartSection;
}
