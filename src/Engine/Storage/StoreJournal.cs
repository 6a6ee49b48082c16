using System.Buffers.Binary;
using System.Security.Cryptography;

namespace TwinOars.Engine.Storage;

/// <summary>
/// A small file beside the store that keeps a few values safe the moment they are set, without rewriting and
/// forcing the whole store: two slots of a fixed size written in turn, each with its sequence number and a hash of
/// its content, the newest whole slot being the journal's content. A slot is overwritten in place and forced to
/// disk with its data alone, so a write costs one device flush, needs no new disk space (it goes on working on a
/// full disk once the file exists), and a write torn by a power cut leaves the other slot whole.
/// </summary>
internal sealed class StoreJournal : IDisposable
{
    public const int MinSlotSize = 4096;

    // "TOJ1", sequence (8 bytes), payload length (4), first 8 bytes of the SHA-256 of sequence, length and payload.
    private const int HeaderSize = 24;
    private static readonly byte[] Magic = "TOJ1"u8.ToArray();

    private FileStream? _file;
    private long _sequence;
    private int _slotSize;

    public StoreJournal(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// The content of the newest whole slot; null when there is no journal. Throws <see cref="InvalidDataException"/>
    /// when the file is there but holds no whole slot (it is then no journal of ours, or was damaged).
    /// </summary>
    public byte[]? Read()
    {
        Close();
        if (!File.Exists(Path)) return null;
        var bytes = File.ReadAllBytes(Path);
        if (bytes.Length < 2 * (HeaderSize + 1) || bytes.Length % 2 != 0) throw new InvalidDataException($"{bytes.Length} bytes is not the size of a journal");
        int slotSize = bytes.Length / 2;
        byte[]? newest = null;
        long newestSequence = 0;
        for (int slot = 0; slot < 2; slot++)
        {
            var span = bytes.AsSpan(slot * slotSize, slotSize);
            if (TryReadSlot(span, out long sequence, out var payload) && (newest is null || sequence > newestSequence))
            {
                newest = payload;
                newestSequence = sequence;
            }
        }
        if (newest is null) throw new InvalidDataException("neither of its two slots is whole");
        _sequence = newestSequence;
        _slotSize = slotSize;
        return newest;
    }

    private static bool TryReadSlot(ReadOnlySpan<byte> slot, out long sequence, out byte[] payload)
    {
        sequence = 0;
        payload = [];
        if (!slot.StartsWith(Magic)) return false;
        sequence = BinaryPrimitives.ReadInt64LittleEndian(slot[4..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(slot[12..]);
        if (length < 0 || length > slot.Length - HeaderSize) return false;
        payload = slot.Slice(HeaderSize, length).ToArray();
        Span<byte> hash = stackalloc byte[8];
        HashOf(slot.Slice(4, 12), payload, hash);
        return hash.SequenceEqual(slot.Slice(16, 8));
    }

    /// <summary>Makes <paramref name="payload"/> the journal's content, on disk when this returns. Throws on an I/O failure.</summary>
    public void Write(ReadOnlySpan<byte> payload)
    {
        long sequence = _sequence + 1;
        int needed = HeaderSize + payload.Length;
        if (_file is null && _slotSize >= needed && File.Exists(Path))
            _file = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        if (_file is null || _slotSize < needed)
        {
            Create(sequence, payload, needed);
            return;
        }
        var slot = new byte[needed];
        FillSlot(slot, sequence, payload);
        _file.Position = (sequence & 1) * _slotSize;
        _file.Write(slot);
        AtomicFile.ForceData(_file);
        _sequence = sequence;
    }

    // A new file, whole or not at all: the slot in its place, the other one empty.
    private void Create(long sequence, ReadOnlySpan<byte> payload, int needed)
    {
        Close();
        int slotSize = (needed + MinSlotSize - 1) / MinSlotSize * MinSlotSize;
        var image = new byte[2 * slotSize];
        FillSlot(image.AsSpan((int)(sequence & 1) * slotSize, slotSize), sequence, payload);
        AtomicFile.Write(Path, image);
        _slotSize = slotSize;
        _sequence = sequence;
        _file = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
    }

    private static void FillSlot(Span<byte> slot, long sequence, ReadOnlySpan<byte> payload)
    {
        Magic.CopyTo(slot);
        BinaryPrimitives.WriteInt64LittleEndian(slot[4..], sequence);
        BinaryPrimitives.WriteInt32LittleEndian(slot[12..], payload.Length);
        payload.CopyTo(slot[HeaderSize..]);
        HashOf(slot.Slice(4, 12), payload, slot.Slice(16, 8));
    }

    // The first 8 bytes of the SHA-256 of the sequence and length fields followed by the payload.
    private static void HashOf(ReadOnlySpan<byte> fields, ReadOnlySpan<byte> payload, Span<byte> into)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(fields);
        sha.AppendData(payload);
        Span<byte> hash = stackalloc byte[32];
        sha.GetHashAndReset(hash);
        hash[..8].CopyTo(into);
    }

    /// <summary>Removes the file (a journal that could not be written must never outlive newer values in the store). False when it is still there.</summary>
    public bool Delete()
    {
        Close();
        _slotSize = 0;
        return !File.Exists(Path) || AtomicFile.DeleteQuietly(Path);
    }

    private void Close()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    public void Dispose() => Close();
}
