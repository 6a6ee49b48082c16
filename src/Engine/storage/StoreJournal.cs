using System.Buffers.Binary;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace TwinOars.Engine.Storage;

/// <summary>
/// A small file beside the store that keeps a few values safe the moment they are set, without rewriting the
/// whole store: two slots of a fixed size, each with its sequence number and a hash of its content, the newest
/// whole slot being the journal's content. A write overwrites a slot in place (it needs no new disk space, so it
/// goes on working on a full disk once the file exists) and is in the operating system's hands when it returns:
/// a crash of the game, however sudden, cannot lose it. Forcing it to the device (what a power cut would lose)
/// waits on every other writer of the disk, several milliseconds on a busy one, so it runs behind, on a pool
/// thread; a slot is only written over once the other one is known to be on the device, so a power cut in the
/// middle of a write always leaves one whole slot.
/// </summary>
internal sealed class StoreJournal : IDisposable
{
    public const int MinSlotSize = 4096;

    /// <summary>Most bytes a journal file may have (two slots of a store's largest file).</summary>
    public const long MaxFileBytes = 2L * KeyValueStore.MaxFileBytes;

    // "TOJ1", sequence (8 bytes), payload length (4), first 8 bytes of the SHA-256 of sequence, length and payload.
    private const int HeaderSize = 24;
    private static readonly byte[] Magic = "TOJ1"u8.ToArray();

    private SafeFileHandle? _file;
    private long _sequence;      // of the last write
    private int _lastSlot;       // where the last write went
    private int _slotSize;

    // Shared with the flush behind the writes, always through Volatile or under the lock.
    private readonly object _flushLock = new();
    private long _written;
    private long _flushed;
    private Task _flusher = Task.CompletedTask;
    private bool _flusherRunning;
    private string? _flushError;

    public StoreJournal(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// The content of the newest whole slot; null when there is no journal. Throws <see cref="InvalidDataException"/>
    /// when the file is there but holds no whole slot (it is then no journal of ours, or was damaged).
    /// </summary>
    public byte[]? Read()
    {
        Close();
        _slotSize = 0;
        if (!File.Exists(Path)) return null;
        var bytes = OutsideFile.ReadAllBytes(Path, MaxFileBytes);
        if (bytes.Length < 2 * (HeaderSize + 1) || bytes.Length % 2 != 0) throw new InvalidDataException($"{bytes.Length} bytes is not the size of a journal");
        int slotSize = bytes.Length / 2;
        byte[]? newest = null;
        long newestSequence = 0;
        int newestSlot = 0;
        for (int slot = 0; slot < 2; slot++)
        {
            if (TryReadSlot(bytes.AsSpan(slot * slotSize, slotSize), out long sequence, out var payload) && (newest is null || sequence > newestSequence))
            {
                newest = payload;
                newestSequence = sequence;
                newestSlot = slot;
            }
        }
        if (newest is null) throw new InvalidDataException("neither of its two slots is whole");
        _sequence = newestSequence;
        _lastSlot = newestSlot;
        _slotSize = slotSize;
        // Whether the run that wrote the newest slot lived to force it to the device is unknown: the next write goes
        // over that slot again, never over the older one, which is.
        _written = newestSequence;
        _flushed = newestSequence - 1;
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

    /// <summary>
    /// Makes <paramref name="payload"/> the journal's content: in the operating system when this returns, forced to
    /// the device behind it. Throws on an I/O failure, also one of an earlier forcing to the device.
    /// </summary>
    public void Write(ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _flushError) is { } error)
        {
            _flushError = null;
            throw new IOException(error);
        }
        long sequence = _sequence + 1;
        int needed = HeaderSize + payload.Length;
        if (_file is null && _slotSize >= needed && File.Exists(Path))
            _file = File.OpenHandle(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        if (_file is null || _slotSize < needed)
        {
            Create(sequence, payload, needed);
            return;
        }
        // The open file is written in place: a data folder moved away or replaced under the game would take the
        // writes with it unseen. Gone from its place, it is a failed write.
        if (new FileInfo(Path) is not { Exists: true } there || there.Length != 2L * _slotSize)
        {
            Close();
            throw new IOException($"the journal is no longer at {Path} (its folder was moved or replaced)");
        }
        // Over the other slot only once the last write is on the device; until then over the last write's own.
        int slot = Volatile.Read(ref _flushed) >= _sequence ? 1 - _lastSlot : _lastSlot;
        var bytes = new byte[needed];
        FillSlot(bytes, sequence, payload);
        RandomAccess.Write(_file, bytes, (long)slot * _slotSize);
        _sequence = sequence;
        _lastSlot = slot;
        Volatile.Write(ref _written, sequence);
        StartFlush();
    }

    // A new file, whole or not at all (written, forced and renamed into place): the slot in its place, the other empty.
    private void Create(long sequence, ReadOnlySpan<byte> payload, int needed)
    {
        WaitForFlush();
        Close();
        int slotSize = (needed + MinSlotSize - 1) / MinSlotSize * MinSlotSize;
        var image = new byte[2 * slotSize];
        FillSlot(image.AsSpan(0, slotSize), sequence, payload);
        AtomicFile.Write(Path, image);
        _slotSize = slotSize;
        _sequence = sequence;
        _lastSlot = 0;
        _written = sequence;
        _flushed = sequence;
        _file = File.OpenHandle(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
    }

    private void StartFlush()
    {
        lock (_flushLock)
        {
            if (_flusherRunning) return;
            _flusherRunning = true;
            var file = _file!;
            _flusher = Task.Run(() => FlushBehind(file));
        }
    }

    // Forces what was written to the device until nothing newer waits; a write made meanwhile is taken by the next round.
    private void FlushBehind(SafeFileHandle file)
    {
        while (true)
        {
            long target;
            lock (_flushLock)
            {
                target = Volatile.Read(ref _written);
                if (target <= Volatile.Read(ref _flushed))
                {
                    _flusherRunning = false;
                    return;
                }
            }
            try { AtomicFile.ForceData(file); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Volatile.Write(ref _flushError, e.Message);
                lock (_flushLock) _flusherRunning = false;
                return;
            }
            Volatile.Write(ref _flushed, target);
        }
    }

    /// <summary>Waits until every write is on the device (before the game goes to the background, at quit).</summary>
    public void WaitForFlush()
    {
        Task flusher;
        lock (_flushLock) flusher = _flusher;
        flusher.Wait();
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
        try { WaitForFlush(); }
        catch (AggregateException) { }
        _file?.Dispose();
        _file = null;
    }

    public void Dispose() => Close();
}
