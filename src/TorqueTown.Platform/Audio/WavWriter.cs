using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// Writes 16-bit PCM stereo frames to a WAV file as they come. The header's lengths are brought up
/// to date every second and on <see cref="Dispose"/>, so a game that ends abruptly still leaves a
/// playable file. It will not replace an existing file that is not a WAV.
/// </summary>
public sealed class WavWriter : IDisposable
{
    public const int HeaderBytes = 44;

    /// <summary>The most sample bytes a WAV's 32-bit lengths can describe.</summary>
    public const long MaximumDataBytes = uint.MaxValue - 36L - 1;

    private readonly FileStream _stream;
    private readonly byte[] _header = new byte[HeaderBytes];
    private readonly byte[] _swap;
    private readonly int _blockAlign;
    private long _dataBytes;
    private long _sinceHeader;
    private bool _disposed;

    private WavWriter(FileStream stream, string path, int sampleRate, int channels)
    {
        _stream = stream;
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        _blockAlign = channels * 2;
        _swap = BitConverter.IsLittleEndian ? Array.Empty<byte>() : new byte[8192];
        WriteHeader();
    }

    public string Path { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public long FramesWritten => _dataBytes / _blockAlign;

    /// <summary>True once the file holds as much as a WAV can; later frames are left out.</summary>
    public bool IsFull { get; private set; }

    /// <summary>
    /// Creates (or replaces) the WAV at <paramref name="path"/>. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot, including when the path names a
    /// folder, a named pipe, a device or a socket, or a file that is not a WAV (so a mistyped path never
    /// overwrites a player's files).
    /// </summary>
    public static WavWriter Create(string path, int sampleRate = AudioMixer.SampleRate, int channels = AudioMixer.Channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException($"{full} is a folder.");
        }
        if (Store.SavePaths.SpecialFileKind(full) is { } kind)
        {
            // Opened, a pipe without a reader would hold the game (and its save) up for good.
            throw new IOException($"{full} is {kind}, not a file.");
        }
        var mode = FileMode.CreateNew;
        if (File.Exists(full))
        {
            if (!StartsAsWav(full))
            {
                throw new IOException($"{full} exists and is not a WAV file; it is left as it is.");
            }
            mode = FileMode.Create;
        }
        var stream = new FileStream(full, mode, FileAccess.Write, FileShare.Read, 1 << 16);
        return new WavWriter(stream, full, sampleRate, channels);
    }

    private static bool StartsAsWav(string path)
    {
        Span<byte> head = stackalloc byte[12];
        using var existing = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return existing.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length
            && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8);
    }

    /// <summary>Appends interleaved frames; throws <see cref="IOException"/> when the disk refuses them.</summary>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bytes = MemoryMarshal.AsBytes(interleaved);
        var room = MaximumDataBytes - _dataBytes;
        if (bytes.Length > room)
        {
            IsFull = true;
            bytes = bytes[..(int)(room / _blockAlign * _blockAlign)];
        }
        if (BitConverter.IsLittleEndian)
        {
            _stream.Write(bytes);
        }
        else
        {
            WriteSwapped(bytes);
        }
        _dataBytes += bytes.Length;
        _sinceHeader += bytes.Length;
        if (_sinceHeader >= (long)SampleRate * _blockAlign)
        {
            WriteHeader();
        }
    }

    private void WriteSwapped(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = Math.Min(bytes.Length, _swap.Length);
            for (var i = 0; i < n; i += 2)
            {
                _swap[i] = bytes[i + 1];
                _swap[i + 1] = bytes[i];
            }
            _stream.Write(_swap, 0, n);
            bytes = bytes[n..];
        }
    }

    private void WriteHeader()
    {
        var h = _header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * _blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)_blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        var end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(_header);
        _stream.Position = Math.Max(end, HeaderBytes);
        _sinceHeader = 0;
    }

    /// <summary>Brings the header up to date and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            WriteHeader();
        }
        finally
        {
            _stream.Dispose();
        }
    }
}
