using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Meshes;

/// <summary>Four bone slots and weights of one vertex, sanitised for the kernel (slots always in range).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SkinWeights
{
    public int B0, B1, B2, B3;
    public float W0, W1, W2, W3;
}

/// <summary>
/// Linear-blend skinning over flat arrays. A vertex is stored as (position, 1, normal, 0) so one 256-bit load
/// feeds both products; a skin matrix is a System.Numerics matrix whose first 8 floats are the first two
/// columns of the column-vector matrix and whose last 8 are the third column and the translation.
/// </summary>
internal static class Skinning
{
    /// <summary>Packs positions and normals (normals may be empty) as (p, 1, n, 0).</summary>
    public static void Pack(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector4> packed)
    {
        bool hasNormals = normals.Length == positions.Length;
        for (int i = 0; i < positions.Length; i++)
        {
            packed[2 * i] = new Vector4(positions[i], 1f);
            packed[2 * i + 1] = hasNormals ? new Vector4(normals[i], 0f) : Vector4.Zero;
        }
    }

    /// <summary>
    /// Sanitises weights: indices outside 0..boneCount-1 and non-positive weights drop out, the rest are
    /// renormalised; a vertex left without influence uses <paramref name="identitySlot"/>.
    /// </summary>
    public static void PrepareWeights(ReadOnlySpan<BoneWeight> weights, int boneCount, int identitySlot, Span<SkinWeights> result)
    {
        Span<int> b = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        for (int i = 0; i < result.Length; i++)
        {
            var bw = i < weights.Length ? weights[i] : default;
            b[0] = bw.boneIndex0; b[1] = bw.boneIndex1; b[2] = bw.boneIndex2; b[3] = bw.boneIndex3;
            w[0] = bw.weight0; w[1] = bw.weight1; w[2] = bw.weight2; w[3] = bw.weight3;
            float sum = 0;
            for (int k = 0; k < 4; k++)
            {
                if ((uint)b[k] >= (uint)boneCount || !(w[k] > 0)) { b[k] = identitySlot; w[k] = 0; }
                sum += w[k];
            }
            if (sum <= 0) { b[0] = identitySlot; w[0] = 1; sum = 1; }
            result[i] = new SkinWeights
            {
                B0 = b[0], B1 = b[1], B2 = b[2], B3 = b[3],
                W0 = w[0] / sum, W1 = w[1] / sum, W2 = w[2] / sum, W3 = w[3] / sum,
            };
        }
    }

    /// <summary>
    /// Skins every vertex: p' = (sum w_k S_k) p, n' = normalise(linear part of (sum w_k S_k) n). Returns the
    /// bounds of the skinned positions. Writes no normals when <paramref name="normalsOut"/> is empty.
    /// </summary>
    public static Bounds Skin(ReadOnlySpan<Vector4> packed, ReadOnlySpan<SkinWeights> weights, ReadOnlySpan<Matrix4x4> skin,
        Span<Vector3> positionsOut, Span<Vector3> normalsOut)
    {
        int n = weights.Length;
        if (n == 0) return default;
        if (packed.Length < 2 * n || positionsOut.Length < n || (normalsOut.Length != 0 && normalsOut.Length < n))
            throw new ArgumentException("Skinning buffers are too short.");
        foreach (ref readonly var w in weights)
            if ((uint)w.B0 >= (uint)skin.Length || (uint)w.B1 >= (uint)skin.Length || (uint)w.B2 >= (uint)skin.Length || (uint)w.B3 >= (uint)skin.Length)
                throw new ArgumentException("Skin weight refers to a missing matrix.");
        return Avx2.IsSupported && Fma.IsSupported
            ? SkinAvx(packed, weights, skin, positionsOut, normalsOut)
            : SkinPortable(packed, weights, skin, positionsOut, normalsOut);
    }

    private static Bounds SkinAvx(ReadOnlySpan<Vector4> packed, ReadOnlySpan<SkinWeights> weights, ReadOnlySpan<Matrix4x4> skin,
        Span<Vector3> positionsOut, Span<Vector3> normalsOut)
    {
        int n = weights.Length;
        bool normals = normalsOut.Length != 0;
        ref float src = ref Unsafe.As<Vector4, float>(ref MemoryMarshal.GetReference(packed));
        ref float mats = ref Unsafe.As<Matrix4x4, float>(ref MemoryMarshal.GetReference(skin));
        ref SkinWeights wr = ref MemoryMarshal.GetReference(weights);
        ref Vector3 po = ref MemoryMarshal.GetReference(positionsOut);
        ref Vector3 no = ref MemoryMarshal.GetReference(normalsOut);

        var ix = Vector256.Create(0, 0, 0, 0, 1, 1, 1, 1);
        var iy = Vector256.Create(2, 2, 2, 2, 3, 3, 3, 3);
        var inx = Vector256.Create(4, 4, 4, 4, 5, 5, 5, 5);
        var iny = Vector256.Create(6, 6, 6, 6, 7, 7, 7, 7);
        var min = Vector128.Create(float.PositiveInfinity);
        var max = Vector128.Create(float.NegativeInfinity);

        for (int i = 0; i < n; i++)
        {
            ref readonly SkinWeights w = ref Unsafe.Add(ref wr, i);
            ref float m0 = ref Unsafe.Add(ref mats, w.B0 * 16);
            ref float m1 = ref Unsafe.Add(ref mats, w.B1 * 16);
            ref float m2 = ref Unsafe.Add(ref mats, w.B2 * 16);
            ref float m3 = ref Unsafe.Add(ref mats, w.B3 * 16);
            var w0 = Vector256.Create(w.W0);
            var w1 = Vector256.Create(w.W1);
            var w2 = Vector256.Create(w.W2);
            var w3 = Vector256.Create(w.W3);

            // Columns 0|1 and 2|3 of the blended matrix.
            var a = Vector256.LoadUnsafe(ref m0) * w0;
            var b = Vector256.LoadUnsafe(ref m0, 8) * w0;
            a = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref m1), w1, a);
            b = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref m1, 8), w1, b);
            a = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref m2), w2, a);
            b = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref m2, 8), w2, b);
            a = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref m3), w3, a);
            b = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref m3, 8), w3, b);

            var v = Vector256.LoadUnsafe(ref src, (nuint)(i * 8));
            var t = Fma.MultiplyAdd(b, Avx2.PermuteVar8x32(v, iy), a * Avx2.PermuteVar8x32(v, ix));
            var p = t.GetLower() + t.GetUpper();
            min = Vector128.Min(min, p);
            max = Vector128.Max(max, p);
            Store3(ref Unsafe.Add(ref po, i), p, i == n - 1);

            if (normals)
            {
                var u = Fma.MultiplyAdd(b, Avx2.PermuteVar8x32(v, iny), a * Avx2.PermuteVar8x32(v, inx));
                var q = u.GetLower() + u.GetUpper();
                q = q.WithElement(3, 0f);
                float len2 = Vector128.Dot(q, q);
                if (len2 > 1e-30f) q *= 1f / MathF.Sqrt(len2);
                Store3(ref Unsafe.Add(ref no, i), q, i == n - 1);
            }
        }
        return Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
    }

    /// <summary>Writes xyz; all but the last element take a 16-byte store whose 4th float the next vertex overwrites.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store3(ref Vector3 dst, Vector128<float> v, bool last)
    {
        if (last) dst = v.AsVector3();
        else Unsafe.WriteUnaligned(ref Unsafe.As<Vector3, byte>(ref dst), v);
    }

    /// <summary>The same product with System.Numerics only, for machines without AVX2 and FMA.</summary>
    internal static Bounds SkinPortable(ReadOnlySpan<Vector4> packed, ReadOnlySpan<SkinWeights> weights, ReadOnlySpan<Matrix4x4> skin,
        Span<Vector3> positionsOut, Span<Vector3> normalsOut)
    {
        bool normals = normalsOut.Length != 0;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            var m = Blend(skin[w.B0], w.W0) + Blend(skin[w.B1], w.W1) + Blend(skin[w.B2], w.W2) + Blend(skin[w.B3], w.W3);
            var p = Vector3.Transform(packed[2 * i].AsVector3(), m);
            positionsOut[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (!normals) continue;
            var q = Vector3.TransformNormal(packed[2 * i + 1].AsVector3(), m);
            float len2 = q.LengthSquared();
            normalsOut[i] = len2 > 1e-30f ? q / MathF.Sqrt(len2) : q;
        }
        return Bounds.FromMinMax(min, max);

        static Matrix4x4 Blend(in Matrix4x4 m, float w) => m * w;
    }
}
