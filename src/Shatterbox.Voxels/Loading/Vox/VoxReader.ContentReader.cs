using System.Buffers.Binary;
using System.Text;

namespace Shatterbox.Voxels.Loading.Vox;

public static partial class VoxReader
{
    /// <summary>Reads one chunk's content and nothing past it; every count is checked against the bytes
    /// left before anything is allocated from it.</summary>
    private ref struct ContentReader(ReadOnlySpan<byte> content, string chunk)
    {
        private readonly ReadOnlySpan<byte> content = content;
        private int position;

        public readonly int Remaining => content.Length - position;

        public readonly string Chunk => chunk;

        public int ReadInt32(string what)
        {
            if (Remaining < 4) throw Fail($"ends inside the {what} ({Remaining} of 4 bytes left)");
            int value = BinaryPrimitives.ReadInt32LittleEndian(content[position..]);
            position += 4;
            return value;
        }

        public float ReadSingle(string what) => BitConverter.Int32BitsToSingle(ReadInt32(what));

        /// <summary>A count of items that each take at least <paramref name="minBytesPerItem"/> bytes.</summary>
        public int ReadCount(string what, int minimum, int minBytesPerItem)
        {
            int count = ReadInt32(what);
            if (count < minimum)
                throw Fail(count < 0 ? $"has a negative {what} ({count})" : $"has {what} {count}, at least {minimum} expected");
            if ((long)count * minBytesPerItem > Remaining)
                throw Fail($"claims {count} for its {what} but only {Remaining} bytes remain, room for at most {Remaining / minBytesPerItem}");
            return count;
        }

        public ReadOnlySpan<byte> ReadBytes(int length, string what)
        {
            if (length > Remaining) throw Fail($"ends inside the {what} ({Remaining} of {length} bytes left)");
            var bytes = content.Slice(position, length);
            position += length;
            return bytes;
        }

        public string ReadString(string what)
        {
            int length = ReadInt32(what + " length");
            if (length < 0) throw Fail($"has a negative {what} length ({length})");
            if (length > Remaining) throw Fail($"claims {length} bytes for a {what} but only {Remaining} remain");
            string text = Encoding.UTF8.GetString(content.Slice(position, length));
            position += length;
            return text;
        }

        /// <summary>Duplicate keys keep the last value.</summary>
        public Dictionary<string, string> ReadDictionary(string what)
        {
            int count = ReadCount(what + " entry count", 0, 8);
            var dictionary = new Dictionary<string, string>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string key = ReadString(what + " key");
                dictionary[key] = ReadString(what + " value");
            }
            return dictionary;
        }

        public readonly VoxFormatException Fail(string detail) => new($"{chunk} {detail}");
    }

    private sealed class VoxFormatException(string message) : Exception(message);
}
