/*
 * Turns integers and floats into bytes of a chosen width and byte order, and back, and parses the
 * decimal counts in format strings. Floats take the integer path: their bit pattern goes through
 * WriteInteger and ReadInteger, so byte order is handled only there. The readers do no length
 * check of their own, so the caller must have made sure that size bytes are present.
 */
using System.Buffers;

namespace LuaBridge.Modules.Binary;

/// <summary>Integer and float encoding shared by the byte-string packing modules.</summary>
internal static class BinaryFormat
{
    public static void WriteInteger(ArrayBufferWriter<byte> output, long value, int size, bool little)
    {
        Span<byte> span = output.GetSpan(size)[..size];
        for (int i = 0; i < size; i++)
        {
            // A long has only 8 bytes, so wider fields are filled with the sign: 0xFF for negative
            // values, 0 otherwise.
            byte b = i < 8 ? (byte)(value >> (8 * i)) : (byte)(value < 0 ? 0xFF : 0);
            span[little ? i : size - 1 - i] = b;
        }
        output.Advance(size);
    }

    public static long ReadInteger(ReadOnlySpan<byte> data, int size, bool little, bool signed)
    {
        ulong v = 0;
        // Starts at the most significant byte kept; above 8 bytes, the higher ones are ignored.
        for (int i = Math.Min(size, 8) - 1; i >= 0; i--)
            v = (v << 8) | data[little ? i : size - 1 - i];
        if (signed && size < 8)
        {
            // Moves the field's top bit to bit 63 so the arithmetic shift back copies the sign: FF
            // FE with size 2 shifts by 48 and gives -2.
            int shift = 64 - 8 * size;
            return (long)(v << shift) >> shift;
        }
        return (long)v;
    }

    public static void WriteFloat(ArrayBufferWriter<byte> output, double value, int size, bool little)
    {
        long bits = size == 4 ? BitConverter.SingleToInt32Bits((float)value) : BitConverter.DoubleToInt64Bits(value);
        WriteInteger(output, bits, size, little);
    }

    public static double ReadFloat(ReadOnlySpan<byte> data, int size, bool little)
    {
        long bits = ReadInteger(data, size, little, signed: false);
        return size == 4 ? BitConverter.Int32BitsToSingle((int)bits) : BitConverter.Int64BitsToDouble(bits);
    }

    /// <summary>Reads a decimal count at <paramref name="i"/> (advancing past it), or null when there is none.</summary>
    public static int? ReadCount(ReadOnlySpan<byte> format, ref int i)
    {
        if (i >= format.Length || !char.IsAsciiDigit((char)format[i]))
            return null;
        long n = 0;
        while (i < format.Length && char.IsAsciiDigit((char)format[i]))
        {
            n = n * 10 + (format[i++] - '0');
            // Checked after each digit, so the long itself cannot overflow.
            if (n > int.MaxValue)
                throw new LuaModuleException("count too large in format");
        }
        return (int)n;
    }
}
