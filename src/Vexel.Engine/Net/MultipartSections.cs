using System.Text;

namespace Vexel.Engine.Net;

/// <summary>
/// One part of a multipart/form-data body: a field name, the bytes, and optionally a file name and a declared content type.
/// The declared content type is sent as given, parameters included.
/// </summary>
public interface IMultipartSection
{
    string Name { get; }
    byte[] Data { get; }

    /// <summary>Sent as the part's file name; null for a plain field.</summary>
    string? FileName { get; }

    /// <summary>The part's Content-Type header; null sends none.</summary>
    string? ContentType { get; }
}

/// <summary>A text field, sent as UTF-8 with the type "text/plain; charset=utf-8".</summary>
public sealed class MultipartTextSection : IMultipartSection
{
    public MultipartTextSection(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        Name = name;
        Value = value;
        Data = Encoding.UTF8.GetBytes(value);
    }

    public string Name { get; }
    public string Value { get; }
    public byte[] Data { get; }
    public string? FileName => null;
    public string? ContentType => "text/plain; charset=utf-8";
}

/// <summary>A binary field without a file name; the content type defaults to "application/octet-stream".</summary>
public sealed class MultipartDataSection : IMultipartSection
{
    public MultipartDataSection(string name, byte[] data, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        ContentType = contentType ?? "application/octet-stream";
    }

    public string Name { get; }
    public byte[] Data { get; }
    public string? FileName => null;
    public string? ContentType { get; }
}

/// <summary>A file field: bytes sent under a file name with a declared content type.</summary>
public sealed class MultipartFileSection : IMultipartSection
{
    public MultipartFileSection(string name, byte[] data, string fileName, string contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }
    public byte[] Data { get; }
    public string? FileName { get; }
    public string? ContentType { get; }
}
