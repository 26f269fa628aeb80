using System.Buffers.Binary;
using System.Text;

namespace Trilane.Platform;

/// <summary>
/// A growing buffer of bytes written in a compact form: unsigned numbers as base-128 varints,
/// signed ones zig-zagged first, floats by their bits, little-endian. Writing reuses the buffer,
/// so a frame that records nothing new allocates nothing.
/// </summary>
public sealed class ByteSink
{
    byte[] buffer;

    public ByteSink(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);
    public byte[] ToArray() => Written.ToArray();
    public void Clear() => Length = 0;

    Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void Varint(ulong value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    public void Signed(long value) => Varint((ulong)((value << 1) ^ (value >> 63)));

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void UInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    /// <summary>A text as its UTF-16 units (so any string, lone surrogates included, comes back as it was).</summary>
    public void Text(ReadOnlySpan<char> text)
    {
        Varint((ulong)text.Length);
        foreach (char c in text) Varint(c);
    }

    /// <summary>A short name in UTF-8: length, then the bytes.</summary>
    public void Name(string name)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        Varint((ulong)n);
        Encoding.UTF8.GetBytes(name, Take(n));
    }

    /// <summary>Overwrites four bytes already written (a length known only later).</summary>
    public void PatchInt32(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), value);
}
