namespace Engine.Bundles;

/// <summary>
/// The CRC-32 of zip entries (the reflected polynomial 0xEDB88320), eight bytes a step. Written here rather than taken
/// from a package so that the engine's package needs no other: a game restores it from the launcher's packages alone.
/// </summary>
internal sealed class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private uint _crc = uint.MaxValue;

    public uint Value => ~_crc;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        var crc = _crc;
        var table = Table.AsSpan();
        while (bytes.Length >= 8)
        {
            var low = crc ^ (uint)(bytes[0] | (bytes[1] << 8) | (bytes[2] << 16) | (bytes[3] << 24));
            crc = table[(7 * 256) + (int)(low & 0xFF)] ^ table[(6 * 256) + (int)((low >> 8) & 0xFF)]
                ^ table[(5 * 256) + (int)((low >> 16) & 0xFF)] ^ table[(4 * 256) + (int)(low >> 24)]
                ^ table[(3 * 256) + bytes[4]] ^ table[(2 * 256) + bytes[5]] ^ table[256 + bytes[6]] ^ table[bytes[7]];
            bytes = bytes[8..];
        }

        foreach (var b in bytes)
        {
            crc = table[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }

        _crc = crc;
    }

    // Slicing by eight: row k gives the CRC of a byte followed by k zero bytes.
    private static uint[] MakeTable()
    {
        var table = new uint[8 * 256];
        for (var i = 0; i < 256; i++)
        {
            var crc = (uint)i;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }

            table[i] = crc;
        }

        for (var i = 0; i < 256; i++)
        {
            for (var k = 1; k < 8; k++)
            {
                table[(k * 256) + i] = table[((k - 1) * 256) + i] >> 8 ^ table[(int)(table[((k - 1) * 256) + i] & 0xFF)];
            }
        }

        return table;
    }
}
