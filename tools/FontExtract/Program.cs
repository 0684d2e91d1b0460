// Rewrites one face of a TrueType collection (.ttc) as a standalone .ttf:
// copies that face's tables, lays them out 4-byte aligned, recomputes table
// checksums and the head table's checkSumAdjustment.
// Usage: dotnet run --project tools/FontExtract [input.ttc] [output.ttf] [face]
using System.Buffers.Binary;
using System.Text;

string input = args.Length > 0 ? args[0] : "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
string output = args.Length > 1 ? args[1] : Path.Combine(FindRepoRoot(), "content", "fonts", "wqy-microhei.ttf");
int face = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;

byte[] src = File.ReadAllBytes(input);
if (Encoding.ASCII.GetString(src, 0, 4) != "ttcf")
{
    Console.Error.WriteLine($"{input}: not a font collection");
    return 1;
}
uint numFonts = U32(src, 8);
if (face < 0 || face >= numFonts)
{
    Console.Error.WriteLine($"{input}: face {face} out of range (collection has {numFonts})");
    return 1;
}
// The collection header is 12 bytes, then one 32-bit offset per face, so face 2 has its offset at
// byte 20.
int faceOffset = (int)U32(src, 12 + 4 * face);
uint sfntVersion = U32(src, faceOffset);
int numTables = BinaryPrimitives.ReadUInt16BigEndian(src.AsSpan(faceOffset + 4));

var tables = new List<(string Tag, byte[] Data)>();
for (int i = 0; i < numTables; i++)
{
    // A face starts with 12 header bytes, then 16 bytes per table: tag, checksum, offset, length.
    // The old checksum at rec + 4 is skipped because it is computed again below.
    int rec = faceOffset + 12 + 16 * i;
    string tag = Encoding.ASCII.GetString(src, rec, 4);
    int offset = (int)U32(src, rec + 8);
    int length = (int)U32(src, rec + 12);
    // Table offsets count from the start of the collection, not of the face, so they index src
    // directly. The copy keeps the zeroing of head below out of src.
    tables.Add((tag, src.AsSpan(offset, length).ToArray()));
}
// The table directory must be in ascending tag order, since readers may binary search it; ordinal
// comparison gives byte order for ASCII tags.
tables.Sort((a, b) => string.CompareOrdinal(a.Tag, b.Tag));

// head.checkSumAdjustment is computed over the file with it set to zero.
foreach (var t in tables)
{
    if (t.Tag == "head")
    {
        BinaryPrimitives.WriteUInt32BigEndian(t.Data.AsSpan(8), 0);
    }
}

int headerSize = 12 + 16 * tables.Count;
int total = headerSize;
foreach (var t in tables)
{
    total += Pad4(t.Data.Length);
}
byte[] dst = new byte[total];
BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(0), sfntVersion);
BinaryPrimitives.WriteUInt16BigEndian(dst.AsSpan(4), (ushort)tables.Count);
// Finds the largest power of two not above the table count, for the directory's search fields.
// With 17 tables pow is 16 and log 4, so the fields are 256, 4 and 16.
int pow = 1, log = 0;
while (pow * 2 <= tables.Count)
{
    pow *= 2;
    log++;
}
BinaryPrimitives.WriteUInt16BigEndian(dst.AsSpan(6), (ushort)(pow * 16));
BinaryPrimitives.WriteUInt16BigEndian(dst.AsSpan(8), (ushort)log);
BinaryPrimitives.WriteUInt16BigEndian(dst.AsSpan(10), (ushort)(tables.Count * 16 - pow * 16));

int pos = headerSize;
int headPos = -1;
for (int i = 0; i < tables.Count; i++)
{
    var (tag, data) = tables[i];
    int rec = 12 + 16 * i;
    Encoding.ASCII.GetBytes(tag, dst.AsSpan(rec, 4));
    data.CopyTo(dst, pos);
    // The padding is already zero in the new array, so the checksum covers the padded run, while
    // the length written below stays unpadded.
    BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 4), Checksum(dst.AsSpan(pos, Pad4(data.Length))));
    BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 8), (uint)pos);
    BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 12), (uint)data.Length);
    if (tag == "head")
    {
        headPos = pos;
    }
    pos += Pad4(data.Length);
}
if (headPos >= 0)
{
    // Comes last because the sum spans the whole file, directory included. The checksum stored for
    // head keeps the value computed with this field at zero.
    BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(headPos + 8), unchecked(0xB1B0AFBAu - Checksum(dst)));
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, dst);
Console.WriteLine($"wrote {output}: face {face} of {numFonts}, {tables.Count} tables, {dst.Length} bytes");
return 0;

static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));

static int Pad4(int n) => (n + 3) & ~3;

static uint Checksum(ReadOnlySpan<byte> data)
{
    uint sum = 0;
    int i = 0;
    for (; i + 4 <= data.Length; i += 4)
    {
        sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
    }
    // One to three trailing bytes count as the high bytes of a big-endian word filled up with
    // zeros: a lone 0x01 adds 0x01000000.
    if (i < data.Length)
    {
        Span<byte> last = stackalloc byte[4];
        data[i..].CopyTo(last);
        sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
    }
    return sum;
}

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "Cadenza.slnx")))
        {
            return d.FullName;
        }
    }
    return Directory.GetCurrentDirectory();
}
