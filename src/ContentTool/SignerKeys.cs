using System.Numerics;
using System.Security.Cryptography;

namespace ContentTool;

/// <summary>
/// The public keys that can have made a P-256 signature of a message, worked out from the signature itself: a
/// published folder holds signatures but no keys, and this is how promote tells whether two versions share a signer.
/// </summary>
public static class SignerKeys
{
    private static readonly ECCurve Curve = ExplicitCurve();
    private static readonly BigInteger P = Number(Curve.Prime!);
    private static readonly BigInteger N = Number(Curve.Order!);
    private static readonly BigInteger A = Number(Curve.A!);
    private static readonly BigInteger B = Number(Curve.B!);
    private static readonly (BigInteger X, BigInteger Y) G = (Number(Curve.G.X!), Number(Curve.G.Y!));

    /// <summary>Whether some key that made one of <paramref name="signed"/>'s signatures of its message also made one of <paramref name="other"/>'s.</summary>
    public static bool ShareASigner((byte[] Message, IReadOnlyList<byte[]> Signatures) signed, (byte[] Message, IReadOnlyList<byte[]> Signatures) other) =>
        signed.Signatures.SelectMany(s => Candidates(signed.Message, s)).Any(key =>
        {
            using (key)
            {
                return other.Signatures.Any(s => Engine.Bundles.ReleaseSignature.Verifies(key, other.Message, s));
            }
        });

    /// <summary>The keys (at most two) for which <paramref name="signature"/> (r then s) signs <paramref name="message"/> with SHA-256.</summary>
    public static IReadOnlyList<ECDsa> Candidates(byte[] message, byte[] signature)
    {
        var r = new BigInteger(signature.AsSpan(0, 32), isUnsigned: true, isBigEndian: true);
        var s = new BigInteger(signature.AsSpan(32, 32), isUnsigned: true, isBigEndian: true);
        if (r.IsZero || s.IsZero || r >= N || s >= N)
        {
            return [];
        }

        // R is the point whose x is r (r + n would pass p); its y is either root.
        var ySquared = Mod((BigInteger.ModPow(r, 3, P) + (A * r) + B), P);
        var y = BigInteger.ModPow(ySquared, (P + 1) / 4, P);
        if (Mod(y * y, P) != ySquared)
        {
            return [];
        }

        var e = new BigInteger(SHA256.HashData(message), isUnsigned: true, isBigEndian: true);
        var rInverse = BigInteger.ModPow(r, N - 2, N);
        var u1 = Mod(-e * rInverse, N);
        var u2 = Mod(s * rInverse, N);
        var keys = new List<ECDsa>();
        foreach (var rootY in new[] { y, P - y })
        {
            if (Add(Multiply(G, u1), Multiply((r, rootY), u2)) is not { } q)
            {
                continue;
            }

            var key = ECDsa.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = Bytes(q.X), Y = Bytes(q.Y) },
            });
            if (Engine.Bundles.ReleaseSignature.Verifies(key, message, signature))
            {
                keys.Add(key);
            }
            else
            {
                key.Dispose();
            }
        }

        return keys;
    }

    private static ECCurve ExplicitCurve()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportExplicitParameters(false).Curve;
    }

    private static BigInteger Number(byte[] bytes) => new(bytes, isUnsigned: true, isBigEndian: true);

    private static byte[] Bytes(BigInteger value)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        return bytes.Length == 32 ? bytes : [.. new byte[32 - bytes.Length], .. bytes];
    }

    private static BigInteger Mod(BigInteger value, BigInteger m)
    {
        var rest = value % m;
        return rest.Sign < 0 ? rest + m : rest;
    }

    private static BigInteger Inverse(BigInteger value) => BigInteger.ModPow(Mod(value, P), P - 2, P);

    // Affine points, null for the point at infinity; slow, but promote recovers a handful of keys.
    private static (BigInteger X, BigInteger Y)? Add((BigInteger X, BigInteger Y)? a, (BigInteger X, BigInteger Y)? b)
    {
        if (a is not { } p1)
        {
            return b;
        }

        if (b is not { } p2)
        {
            return a;
        }

        BigInteger slope;
        if (p1.X == p2.X)
        {
            if (Mod(p1.Y + p2.Y, P).IsZero)
            {
                return null;
            }

            slope = Mod(((3 * p1.X * p1.X) + A) * Inverse(2 * p1.Y), P);
        }
        else
        {
            slope = Mod((p2.Y - p1.Y) * Inverse(p2.X - p1.X), P);
        }

        var x = Mod((slope * slope) - p1.X - p2.X, P);
        return (x, Mod((slope * (p1.X - x)) - p1.Y, P));
    }

    private static (BigInteger X, BigInteger Y)? Multiply((BigInteger X, BigInteger Y) point, BigInteger scalar)
    {
        (BigInteger X, BigInteger Y)? result = null;
        (BigInteger X, BigInteger Y)? addend = point;
        for (; !scalar.IsZero; scalar >>= 1)
        {
            if (!scalar.IsEven)
            {
                result = Add(result, addend);
            }

            addend = Add(addend, addend);
        }

        return result;
    }
}
