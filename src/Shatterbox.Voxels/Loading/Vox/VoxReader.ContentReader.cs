using System.Buffers.Binary;
using System.Collections.ObjectModel;
using System.Text;

namespace Shatterbox.Voxels.Loading.Vox;

public static partial class VoxReader
{
    /// <summary>Reads one chunk's content and nothing past it; every count is checked against the bytes
    /// left before anything is allocated from it. <paramref name="id"/> and <paramref name="start"/>
    /// name the chunk in messages.</summary>
    private ref struct ContentReader(ReadOnlySpan<byte> content, uint id, int start)
    {
        private readonly ReadOnlySpan<byte> content = content;
        private int position;

        public readonly int Remaining => content.Length - position;

        public readonly string Chunk => DescribeChunk(id, start);

        public int ReadInt32(Label what)
        {
            if (Remaining < 4) throw Fail($"ends inside the {what} ({Remaining} of 4 bytes left)");
            int value = BinaryPrimitives.ReadInt32LittleEndian(content[position..]);
            position += 4;
            return value;
        }

        public float ReadSingle(Label what) => BitConverter.Int32BitsToSingle(ReadInt32(what));

        /// <summary>A count of items that each take at least <paramref name="minBytesPerItem"/> bytes.</summary>
        public int ReadCount(Label what, int minimum, int minBytesPerItem)
        {
            int count = ReadInt32(what);
            if (count < minimum)
                throw Fail(count < 0 ? $"has a negative {what} ({count})" : $"has {what} {count}, at least {minimum} expected");
            if ((long)count * minBytesPerItem > Remaining)
                throw Fail($"claims {count} for its {what} but only {Remaining} bytes remain, room for at most {Remaining / minBytesPerItem}");
            return count;
        }

        public ReadOnlySpan<byte> ReadBytes(int length, Label what)
        {
            if (length > Remaining) throw Fail($"ends inside the {what} ({Remaining} of {length} bytes left)");
            var bytes = content.Slice(position, length);
            position += length;
            return bytes;
        }

        public string ReadString(Label what) => Encoding.UTF8.GetString(SkipString(what));

        /// <summary>Checks a STRING and steps over it; its bytes are returned without decoding.</summary>
        public ReadOnlySpan<byte> SkipString(Label what)
        {
            int length = ReadInt32(what.With(" length"));
            if (length < 0) throw Fail($"has a negative {what} length ({length})");
            if (length > Remaining) throw Fail($"claims {length} bytes for a {what} but only {Remaining} remain");
            var text = content.Slice(position, length);
            position += length;
            return text;
        }

        /// <summary>Checks a DICT and steps over it without keeping anything: for the dictionaries the game
        /// never reads, however many entries they claim.</summary>
        public void SkipDictionary(string what)
        {
            int count = ReadCount(new Label(what, " entry count"), 0, 8);
            for (int i = 0; i < count; i++)
            {
                SkipString(new Label(what, " key"));
                SkipString(new Label(what, " value"));
            }
        }

        /// <summary>Checks a DICT and keeps only the entries whose key is one of <paramref name="keys"/>
        /// (the last value of a repeated key), so a dictionary costs a few entries whatever it holds.</summary>
        public IReadOnlyDictionary<string, string> ReadDictionary(string what, DictionaryKeys keys)
        {
            int count = ReadCount(new Label(what, " entry count"), 0, 8);
            Span<int> valueStarts = stackalloc int[DictionaryKeys.MaxKeys];
            valueStarts.Fill(-1);
            for (int i = 0; i < count; i++)
            {
                int key = keys.IndexOf(SkipString(new Label(what, " key")));
                int valueStart = position;
                SkipString(new Label(what, " value"));
                if (key >= 0) valueStarts[key] = valueStart;
            }
            Dictionary<string, string>? kept = null;
            int end = position;
            for (int key = 0; key < keys.Count; key++)
            {
                if (valueStarts[key] < 0) continue;
                position = valueStarts[key];
                (kept ??= new Dictionary<string, string>(StringComparer.Ordinal))[keys[key]] = ReadString(new Label(what, " value"));
            }
            position = end;
            return kept ?? emptyDictionary;
        }

        public readonly VoxFormatException Fail(string detail) => new($"{Chunk} {detail}");
    }

    /// <summary>What a read is for, named in the error text; its parts are joined only when a read fails,
    /// so that reading millions of items builds no text.</summary>
    private readonly struct Label(string what, string part = "", string detail = "")
    {
        public Label With(string suffix) => detail.Length == 0 ? new(what, part, suffix) : new(ToString(), suffix);

        public override string ToString() => what + part + detail;

        public static implicit operator Label(string what) => new(what);
    }

    private static readonly IReadOnlyDictionary<string, string> emptyDictionary = ReadOnlyDictionary<string, string>.Empty;

    /// <summary>The keys of a dictionary the reader keeps, compared as the UTF-8 bytes of the file.</summary>
    private sealed class DictionaryKeys(params string[] keys)
    {
        public const int MaxKeys = 4;

        private readonly byte[][] encoded = keys.Length <= MaxKeys
            ? [.. keys.Select(Encoding.UTF8.GetBytes)]
            : throw new ArgumentException($"at most {MaxKeys} keys", nameof(keys));

        public int Count => keys.Length;

        public string this[int index] => keys[index];

        public int IndexOf(ReadOnlySpan<byte> key)
        {
            for (int i = 0; i < encoded.Length; i++)
            {
                if (key.SequenceEqual(encoded[i])) return i;
            }
            return -1;
        }
    }

    private sealed class VoxFormatException(string message) : Exception(message);
}
