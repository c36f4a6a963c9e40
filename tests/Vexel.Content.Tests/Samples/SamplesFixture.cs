/*
 * Gives the sample tests one template and the checked-in files, each loaded on first use and then
 * kept. xUnit creates one instance for the whole collection, so the objects returned by Template,
 * Mesh and Image are shared between test classes and must not be modified. File paths hang off the
 * repository root, which is found by walking up from the test binaries.
 */
using System.Collections.Concurrent;
using Vexel.Content.Samples;
using Vexel.Engine.Imaging;
using Vexel.Engine.Json;
using Vexel.Model.Records;
using Vexel.Scene;

namespace Vexel.Content.Tests.Samples;

/// <summary>The template the samples are made on, the sample definitions, and the checked-in files read once.</summary>
public sealed class SamplesFixture
{
    /// <summary>
    /// Created on first access, by one thread only; if creation throws, later accesses throw the
    /// same exception again.
    /// </summary>
    private readonly Lazy<SampleTemplate> _template = new(SampleTemplate.Create);
    private readonly ConcurrentDictionary<string, MeshJson> _meshes = new();
    private readonly ConcurrentDictionary<string, DecodedImage> _images = new();

    private readonly Lazy<DecodedImage> _templateTexture = new(() => ImageCodec.Decode(File.ReadAllBytes(
        Path.Combine(RepositoryRoot(), "src", "Vexel", "Resources", TemplateModel.HeadTexturePath + ".jpg"))));

    public SampleTemplate Template => _template.Value;

    /// <summary>The head picture the shipped template wears.</summary>
    public DecodedImage TemplateHeadTexture => _templateTexture.Value;

    /// <summary>src/Vexel/StreamingAssets of this checkout.</summary>
    public static string CheckedIn { get; } = Path.Combine(RepositoryRoot(), "src", "Vexel", "StreamingAssets");

    /// <summary>
    /// Single throws when no customer or more than one has this folder, so a misspelt folder fails
    /// at once.
    /// </summary>
    public SampleCustomer Customer(string folder) => SampleCustomers.All(Template.Mesh).Single(c => c.Folder == folder);

    /// <summary>
    /// Folder names use a forward slash on every platform; it is turned into the local separator
    /// here.
    /// </summary>
    public static string PathOf(string folder, string file) => Path.Combine(CheckedIn, folder.Replace('/', Path.DirectorySeparatorChar), file);

    public MeshJson Mesh(string folder) =>
        _meshes.GetOrAdd(folder, f => JsonRecord.FromJson<MeshJson>(File.ReadAllText(PathOf(f, SampleCustomer.MeshFile))));

    /// <summary>
    /// The key holds folder and file, because the same file names occur in every sample folder.
    /// </summary>
    public DecodedImage Image(string folder, string file) =>
        _images.GetOrAdd(folder + "|" + file, _ => ImageCodec.Decode(File.ReadAllBytes(PathOf(folder, file))));

    /// <summary>
    /// Climbs from the output folder to the first parent holding Vexel.slnx. Past the drive's root
    /// Parent is null, the loop ends and the method throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vexel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The test does not run inside a Vexel checkout.");
    }
}

[CollectionDefinition(Name)]
public sealed class SamplesCollection : ICollectionFixture<SamplesFixture>
{
    public const string Name = "sample customers";

    /// <summary>Every shipped sample folder.</summary>
    public static TheoryData<string> Folders => new() { "Model", "Samples/Male01", "Samples/Female02" };
}
