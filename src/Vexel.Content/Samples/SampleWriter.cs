/*
 * Builds each customer's reply and mesh as JSON and its two textures as JPEG, then stores them
 * side by side. The loop over all customers hands each to the single-customer overload, which
 * writes file after file, so an exception midway leaves the earlier ones on disk.
 */
using System.Text;
using Vexel.Engine.Json;

namespace Vexel.Content.Samples;

/// <summary>Writes every sample customer's four files into its folder below a streaming-assets directory.</summary>
public static class SampleWriter
{
    /// <summary>
    /// False leaves out the byte order mark, so the JSON files start directly with their text.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Writes all samples; returns the folders written, relative to <paramref name="root"/>.</summary>
    public static IReadOnlyList<string> Write(string root, SampleTemplate template)
    {
        var written = new List<string>();
        foreach (var customer in SampleCustomers.All(template.Mesh))
        {
            Write(root, template, customer);
            written.Add(customer.Folder);
        }
        return written;
    }

    public static void Write(string root, SampleTemplate template, SampleCustomer customer)
    {
        var dir = Path.Combine(root, customer.Folder.Replace('/', Path.DirectorySeparatorChar));
        // Does nothing when the folder exists; a rerun then overwrites the files in place.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SampleCustomer.ReplyFile), SampleReply.Build(customer), Utf8);
        File.WriteAllText(Path.Combine(dir, SampleCustomer.MeshFile), JsonRecord.ToJson(SampleMesh.Build(template, customer)), Utf8);
        var texture = SampleTexture.Paint(template.Head, customer);
        File.WriteAllBytes(Path.Combine(dir, SampleCustomer.TextureFile), SampleTexture.Jpeg(texture));
        File.WriteAllBytes(Path.Combine(dir, SampleCustomer.PostTextureFile), SampleTexture.Jpeg(SampleTexture.Blur(texture)));
    }
}
