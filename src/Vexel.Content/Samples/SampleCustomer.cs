using Vexel.Engine.Mathematics;

namespace Vexel.Content.Samples;

/// <summary>
/// One shipped customer: where its four files go under the streaming assets, the gender the view is started with,
/// how the face differs from the template's, and the skin the texture and the service's colour offsets describe.
/// </summary>
public sealed record SampleCustomer
{
    /// <summary>Folder below the streaming assets, "/"-separated ("Model", "Samples/Male01").</summary>
    public required string Folder { get; init; }

    /// <summary>1 male, 0 female.</summary>
    public required int Gender { get; init; }

    public required FaceVariation Face { get; init; }

    /// <summary>The customer's base skin colour; the template texture's base tone is mapped onto it.</summary>
    public required Color SkinTone { get; init; }

    /// <summary>Seed of the texture's noise, so no two customers share pores and mottle.</summary>
    public required uint TextureSeed { get; init; }

    /// <summary>Strength 0..1 of a shaved beard's shadow on the upper lip, chin and jaw.</summary>
    public double BeardShadow { get; init; }

    /// <summary>The producer's free text carried into the role.</summary>
    public required string Meta { get; init; }

    public const string MeshFile = "finalMesh.json";
    public const string ReplyFile = "retJson.json";
    public const string TextureFile = "finalTexture.jpg";
    public const string PostTextureFile = "postTexture.jpg";

    public static readonly IReadOnlyList<string> Files = [ReplyFile, MeshFile, TextureFile, PostTextureFile];
}
