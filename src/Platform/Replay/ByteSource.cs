using System.Buffers.Binary;
using System.Text;

namespace Trilane.Platform;

/// <summary>
/// Reads what a <see cref="ByteSink"/> wrote, from bytes that may come from anyone: every read
/// is checked against what is left and against the caller's limit, nothing is allocated before
/// its size is known to be small, and nothing throws. The first failure is kept in
/// <see cref="Problem"/>; every read after it returns zero.
/// </summary>
public sealed class ByteSource
{
    readonly ReadOnlyMemory<byte> data;
    int at;

    public ByteSource(ReadOnlyMemory<byte> data) => this.data = data;

    /// <summary>Why reading stopped, or null while everything read was well formed.</summary>
    public string? Problem { get; private set; }
    public bool Failed => Problem != null;
    public int Position => at;
    public int Remaining => data.Length - at;
    public bool AtEnd => at >= data.Length;

    /// <summary>Marks the source as failed (a value read well but not allowed); the first reason stays.</summary>
    public bool Fail(string why)
    {
        Problem ??= why;
        return false;
    }

    ReadOnlySpan<byte> Take(int count, string what)
    {
        if (Failed) return default;
        if (count < 0 || count > Remaining)
        {
            Fail($"it ends inside {what}");
            return default;
        }
        var span = data.Span.Slice(at, count);
        at += count;
        return span;
    }

    public byte Byte(string what)
    {
        var s = Take(1, what);
        return s.Length == 1 ? s[0] : (byte)0;
    }

    public ReadOnlySpan<byte> Bytes(int count, string what) => Take(count, what);

    public ulong Varint(string what)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (Failed) return 0;
            if (AtEnd) { Fail($"it ends inside {what}"); return 0; }
            byte b = data.Span[at++];
            value |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0)
            {
                // A tenth byte may carry one bit only; anything more does not fit 64 bits.
                if (shift == 63 && b > 1) { Fail($"{what} is too large"); return 0; }
                return value;
            }
        }
        Fail($"{what} is too large");
        return 0;
    }

    /// <summary>An unsigned number no larger than <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        ulong v = Varint(what);
        if (Failed) return 0;
        if (v > (ulong)max) { Fail($"{what} is {v}, more than {max}"); return 0; }
        return (int)v;
    }

    public long Signed(string what)
    {
        ulong v = Varint(what);
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public int Int32(string what)
    {
        var s = Take(4, what);
        return s.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;
    }

    public uint UInt32(string what)
    {
        var s = Take(4, what);
        return s.Length == 4 ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;
    }

    public float Single(string what)
    {
        var s = Take(4, what);
        return s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0;
    }

    /// <summary>A float that is a number within ±<paramref name="limit"/> (no NaN, no infinity).</summary>
    public float Finite(float limit, string what)
    {
        float v = Single(what);
        if (!Failed && !(MathF.Abs(v) <= limit)) { Fail($"{what} is {v}, not a number within ±{limit}"); return 0; }
        return v;
    }

    public double Double(string what)
    {
        var s = Take(8, what);
        return s.Length == 8 ? BinaryPrimitives.ReadDoubleLittleEndian(s) : 0;
    }

    public bool Bool(string what)
    {
        byte b = Byte(what);
        if (b > 1) { Fail($"{what} is {b}, not 0 or 1"); return false; }
        return b == 1;
    }

    /// <summary>A text of at most <paramref name="maxLength"/> UTF-16 units.</summary>
    public string Text(int maxLength, string what)
    {
        int n = Count(maxLength, what + "'s length");
        if (Failed || n == 0) return "";
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            ulong c = Varint(what);
            if (Failed) return "";
            if (c > char.MaxValue) { Fail($"{what} holds a character past U+FFFF"); return ""; }
            chars[i] = (char)c;
        }
        return new string(chars);
    }

    /// <summary>A UTF-8 name of at most <paramref name="maxBytes"/> bytes.</summary>
    public string Name(int maxBytes, string what)
    {
        int n = Count(maxBytes, what + "'s length");
        var bytes = Take(n, what);
        if (Failed) return "";
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { Fail($"{what} is not UTF-8"); return ""; }
    }
}
