using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Writes a zip archive whose entries' data the caller writes itself (stored, or deflate data it compressed), so the
/// bundle's bytes can follow its assets' bytes. Every field that could depend on when or where the archive was made
/// is fixed; an entry's CRC and sizes follow its data (a data descriptor) and are in the central directory, as any
/// zip reader takes them. Entries or offsets past 4 GiB get the Zip64 fields.
/// </summary>
internal sealed class BundleZipWriter(Stream output)
{
    public const ushort Stored = 0;
    public const ushort Deflated = 8;

    private const uint LocalSignature = 0x04034b50;
    private const uint DescriptorSignature = 0x08074b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const ushort Zip64Tag = 0x0001;
    private const ushort Version20 = 20;
    private const ushort Version45 = 45;
    private const ushort SizesAfterData = 1 << 3;
    private const ushort Utf8Names = 1 << 11;

    // 1980-01-01 00:00, the first moment a zip header can hold.
    private const ushort DosTime = 0;
    private const ushort DosDate = (1 << 5) | 1;

    // Deflate grows incompressible bytes by a few bytes per 64 KiB, and the pieces' separators by less than 0.1 %;
    // an entry this close to 4 GiB reserves the Zip64 sizes in its header, since it could pass 4 GiB once written.
    private const long Zip64Reserve = uint.MaxValue - (uint.MaxValue / 256);

    private readonly List<(byte[] Name, ushort Method, ushort Flags, EntrySums Sums, long Offset)> _entries = [];
    private long _written;

    /// <summary>Adds one entry; <paramref name="writeData"/> writes its data into the stream it is given and says what it wrote.</summary>
    /// <param name="length">the entry's length when known beforehand, else null</param>
    public void Add(string name, ushort method, long? length, Func<Stream, EntrySums> writeData)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var flags = (ushort)(SizesAfterData | (Ascii.IsValid(name) ? 0 : Utf8Names));
        var offset = _written;
        var zip64 = length is not { } known || known >= Zip64Reserve;

        // No CRC or sizes here: they follow the data, so a changed asset leaves its header's bytes as they were.
        var header = new byte[30 + nameBytes.Length + (zip64 ? 20 : 0)];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, LocalSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], zip64 ? Version45 : Version20);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], zip64 ? uint.MaxValue : 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], zip64 ? uint.MaxValue : 0);
        BinaryPrimitives.WriteUInt16LittleEndian(span[26..], (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)(zip64 ? 20 : 0));
        nameBytes.CopyTo(span[30..]);
        if (zip64)
        {
            var extra = span[(30 + nameBytes.Length)..];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, Zip64Tag);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], 16);
        }

        Write(header);
        var sums = writeData(output);
        _written += sums.StoredLength;
        if (!zip64 && (sums.Length >= uint.MaxValue || sums.StoredLength >= uint.MaxValue))
        {
            throw new BundleException($"asset '{name}' came to {sums.Length} bytes, stored in {sums.StoredLength}, where its length was given as {length}.");
        }

        var descriptor = new byte[zip64 ? 24 : 16];
        BinaryPrimitives.WriteUInt32LittleEndian(descriptor, DescriptorSignature);
        BinaryPrimitives.WriteUInt32LittleEndian(descriptor.AsSpan(4), sums.Crc);
        if (zip64)
        {
            BinaryPrimitives.WriteInt64LittleEndian(descriptor.AsSpan(8), sums.StoredLength);
            BinaryPrimitives.WriteInt64LittleEndian(descriptor.AsSpan(16), sums.Length);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(descriptor.AsSpan(8), (uint)sums.StoredLength);
            BinaryPrimitives.WriteUInt32LittleEndian(descriptor.AsSpan(12), (uint)sums.Length);
        }

        Write(descriptor);
        _entries.Add((nameBytes, method, flags, sums, offset));
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        output.Write(bytes);
        _written += bytes.Length;
    }

    /// <summary>Writes the central directory and the end records.</summary>
    public void Finish()
    {
        var directoryStart = _written;
        foreach (var (name, method, flags, sums, offset) in _entries)
        {
            Write(CentralRecord(name, method, flags, sums, offset));
        }

        var directoryLength = _written - directoryStart;
        if (_entries.Count >= ushort.MaxValue || directoryStart >= uint.MaxValue || directoryLength >= uint.MaxValue)
        {
            Write(Zip64End(_written, directoryStart, directoryLength));
        }

        var end = new byte[22];
        var count = (ushort)Math.Min(_entries.Count, ushort.MaxValue);
        BinaryPrimitives.WriteUInt32LittleEndian(end, EndSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), Narrow(directoryLength));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), Narrow(directoryStart));
        Write(end);
    }

    private static byte[] CentralRecord(byte[] name, ushort method, ushort flags, EntrySums sums, long offset)
    {
        // Only the fields that do not fit go to the Zip64 extra field, in this order.
        var large = new List<long>(3);
        foreach (var value in new[] { sums.Length, sums.StoredLength, offset })
        {
            if (value >= uint.MaxValue)
            {
                large.Add(value);
            }
        }

        var extraLength = large.Count == 0 ? 0 : 4 + (8 * large.Count);
        var record = new byte[46 + name.Length + extraLength];
        var span = record.AsSpan();
        var version = large.Count == 0 ? Version20 : Version45;
        BinaryPrimitives.WriteUInt32LittleEndian(span, CentralSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], sums.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], Narrow(sums.StoredLength));
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], Narrow(sums.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[30..], (ushort)extraLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[42..], Narrow(offset));
        name.CopyTo(span[46..]);
        if (large.Count > 0)
        {
            var extra = span[(46 + name.Length)..];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, Zip64Tag);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], (ushort)(8 * large.Count));
            for (var i = 0; i < large.Count; i++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(extra[(4 + (8 * i))..], large[i]);
            }
        }

        return record;
    }

    // The Zip64 end record, at zip64End, and its locator: the counts and places that the plain end record cannot hold.
    private byte[] Zip64End(long zip64End, long directoryStart, long directoryLength)
    {
        var record = new byte[56 + 20];
        var span = record.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Zip64EndSignature);
        BinaryPrimitives.WriteInt64LittleEndian(span[4..], 56 - 12);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], Version45);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], Version45);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], _entries.Count);
        BinaryPrimitives.WriteInt64LittleEndian(span[32..], _entries.Count);
        BinaryPrimitives.WriteInt64LittleEndian(span[40..], directoryLength);
        BinaryPrimitives.WriteInt64LittleEndian(span[48..], directoryStart);
        BinaryPrimitives.WriteUInt32LittleEndian(span[56..], Zip64LocatorSignature);
        BinaryPrimitives.WriteInt64LittleEndian(span[64..], zip64End);
        BinaryPrimitives.WriteUInt32LittleEndian(span[72..], 1);
        return record;
    }

    private static uint Narrow(long value) => value >= uint.MaxValue ? uint.MaxValue : (uint)value;
}
