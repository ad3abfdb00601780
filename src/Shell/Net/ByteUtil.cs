using System.Buffers.Binary;

namespace GameShell.Net;

/// <summary>Conversions between a 32-bit unsigned integer and its four little-endian bytes.</summary>
public static class ByteUtil
{
    public const int UINT_LENGTH = 4;

    public static byte[] UintToBytes(uint value)
    {
        var bytes = new byte[UINT_LENGTH];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>Reads only the first four bytes; a shorter array is an index error.</summary>
    public static uint BytesToUint(byte[] bytes) =>
        (uint)(bytes[0] | bytes[1] << 8 | bytes[2] << 16 | bytes[3] << 24);
}
