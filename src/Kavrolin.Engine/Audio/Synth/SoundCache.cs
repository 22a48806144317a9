using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Audio.Synth;

/// <summary>
/// Rendered sounds kept on disk between runs, one file per sound, named by the hash of what decides
/// its samples: the synthesiser's version and the sound's recipe (its commands and the presets they
/// use, without comments or layout). Nothing read is trusted: a file whose header, length, key or
/// sample hash does not match, or that is a link or no plain file, is ignored and written anew.
/// Files are written under an unpredictable temporary name and renamed into place, so a reader never
/// sees half a file and no link in the folder is ever followed.
/// </summary>
public sealed class SoundCache
{
    /// <summary>The file's first eight bytes.</summary>
    static readonly byte[] Magic = "KVRSND02"u8.ToArray();
    /// <summary>Keys and sample checks are 128-bit XXH3 hashes: they tell any damage or any other
    /// recipe's file apart, at a fraction of a cryptographic hash's cost (and without loading a crypto library).</summary>
    const int HashSize = 16;
    // The header: magic, key, sample rate, channels, sample count, hash of the samples.
    const int KeyAt = 8, RateAt = KeyAt + HashSize, ChannelsAt = RateAt + 4;
    internal const int CountAt = ChannelsAt + 4;
    const int SamplesHashAt = CountAt + 4;
    internal const int HeaderSize = SamplesHashAt + HashSize;
    public const string Extension = ".clip";
    /// <summary>Longest sound the recipes allow, in 16-bit stereo samples: anything longer is not ours.</summary>
    const long MaxSamples = (long)(SoundDef.MaxSeconds + 1) * SynthRenderer.SampleRate * 2;

    readonly HashSet<string> reported = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Entry> held = new(StringComparer.Ordinal);

    /// <summary>A sound the cache holds: its key and the frame its loop goes round to.</summary>
    public readonly record struct Entry(byte[] Key, int LoopStart);

    public SoundCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The sounds, by name, that this cache found, read back or wrote in this run: they can be read again when needed.</summary>
    public IReadOnlyDictionary<string, Entry> Held => held;

    /// <summary>The key of a sound: the hash of its key text.</summary>
    public static byte[] Key(string keyText) => XxHash128.Hash(Encoding.UTF8.GetBytes(keyText));

    /// <summary>The file that holds the sound of this key.</summary>
    public string FileFor(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key) + Extension);

    /// <summary>
    /// The cached sound of this key, or null when there is none that can be trusted (a file that is
    /// there but wrong is reported once and left for <see cref="Write"/> to replace).
    /// </summary>
    /// <param name="loopStart">The frame a loop goes round to, which the recipe gives.</param>
    public AudioClip? TryRead(string name, byte[] key, int loopStart = 0) => Read(name, key, loopStart, whole: true, out var clip) ? clip : null;

    /// <summary>
    /// True when the cache has a file for this key whose header and length are right (its samples are
    /// checked when it is read). The sound counts as held by the cache from then on.
    /// </summary>
    public bool Has(string name, byte[] key, int loopStart = 0) => Read(name, key, loopStart, whole: false, out _);

    /// <summary>The sound of that name that this cache read back or wrote in this run, read again (null when it holds none now).</summary>
    public AudioClip? TryRead(string name) => held.TryGetValue(name, out var e) ? TryRead(name, e.Key, e.LoopStart) : null;

    bool Read(string name, byte[] key, int loopStart, bool whole, out AudioClip? clip)
    {
        clip = Open(name, key, loopStart, whole, out bool headerRight);
        return headerRight && (clip != null || !whole);
    }

    AudioClip? Open(string name, byte[] key, int loopStart, bool whole, out bool headerRight)
    {
        headerRight = false;
        var path = FileFor(key);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget != null) return Reject(path, "a link");
            // A pipe, a device or a file of the wrong size is refused before it is opened.
            long length = info.Length;
            if (length < HeaderSize || (length - HeaderSize) % 2 != 0 || (length - HeaderSize) / 2 > MaxSamples)
                return Reject(path, $"{length} bytes");
            using var file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, Options = FileOptions.SequentialScan });
            if (file.Length != length) return Reject(path, "it changed while read");
            Span<byte> header = stackalloc byte[HeaderSize];
            file.ReadExactly(header);
            if (!header[..8].SequenceEqual(Magic)) return Reject(path, "not a sound file of this game");
            if (!header.Slice(KeyAt, HashSize).SequenceEqual(key)) return Reject(path, "the key does not match");
            int rate = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(RateAt, 4));
            int channels = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(ChannelsAt, 4));
            int count = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(CountAt, 4));
            if (rate != SynthRenderer.SampleRate || channels is < 1 or > 2 || count <= 0 || count % channels != 0 || HeaderSize + 2L * count != length
                || (loopStart > 0 && loopStart >= count / channels))
                return Reject(path, "the header does not match the file");
            if (!whole)
            {
                headerRight = true;
                held[name] = new Entry(key, loopStart);
                return null;
            }
            // Read straight into the clip's samples: no second copy of the sound on the way.
            var samples = new short[count];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            file.ReadExactly(bytes);
            Span<byte> hash = stackalloc byte[HashSize];
            XxHash128.Hash(bytes, hash);
            if (!hash.SequenceEqual(header.Slice(SamplesHashAt, HashSize))) return Reject(path, "the samples are damaged");
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
            held[name] = new Entry(key, loopStart);
            headerRight = true;
            return AudioClip.FromPcm16(name, rate, channels, samples, loopStart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reject(path, e.Message);
        }
    }

    AudioClip? Reject(string path, string why)
    {
        bool first;
        lock (reported) first = reported.Add(path);
        if (first) Log.Info($"Sound cache file {Path.GetFileName(path)} is not used ({why}); it is made again");
        return null;
    }

    /// <summary>Stores the sound under its key; false (and one log line) when the folder cannot be written.</summary>
    public bool Write(byte[] key, AudioClip clip)
    {
        if (key.Length != HashSize) throw new ArgumentException("a key is a 128-bit hash", nameof(key));
        var samples = clip.Pcm16Samples ?? throw new ArgumentException("only 16-bit clips are cached", nameof(clip));
        var final = FileFor(key);
        string? temp = null;
        try
        {
            MakeFolder();
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            key.CopyTo(header.Slice(KeyAt, HashSize));
            BinaryPrimitives.WriteInt32LittleEndian(header.Slice(RateAt, 4), clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header.Slice(ChannelsAt, 4), clip.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(header.Slice(CountAt, 4), samples.Length);
            byte[]? swapped = null;
            if (!BitConverter.IsLittleEndian)
            {
                swapped = new byte[bytes.Length];
                for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(swapped.AsSpan(i * 2), samples[i]);
            }
            ReadOnlySpan<byte> payload = swapped ?? bytes;
            XxHash128.Hash(payload, header.Slice(SamplesHashAt, HashSize));
            // A fresh name that nobody can guess, created only if nothing (no file, no link) is there.
            temp = SafeFile.TempNameFor(final);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temp, options))
            {
                file.Write(header);
                file.Write(payload);
            }
            // The rename replaces whatever had the name (a damaged file, a link) without following it.
            File.Move(temp, final, overwrite: true);
            temp = null;
            held[clip.name] = new Entry(key, clip.LoopStart);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (reported) first = reported.Add("write");
            if (first) Log.Info($"Sound cache {Folder} cannot be written ({e.Message}); the sounds are made again next time");
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void MakeFolder()
    {
        if (Directory.Exists(Folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Deletes the sound files whose keys are not among <paramref name="keep"/> (recipes that changed or
    /// went) and temporary files a killed run left. Only plain files with this cache's names are touched.
    /// </summary>
    public int RemoveAllBut(IEnumerable<byte[]> keep)
    {
        var wanted = new HashSet<string>(keep.Select(k => Convert.ToHexStringLower(k) + Extension), StringComparer.Ordinal);
        int removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                var name = Path.GetFileName(path);
                bool ours = (name.EndsWith(Extension, StringComparison.Ordinal) && name.Length > Extension.Length && IsHex(name.AsSpan(0, name.Length - Extension.Length)))
                            || (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(path) < DateTime.UtcNow.AddHours(-1));
                if (!ours || wanted.Contains(name)) continue;
                File.Delete(path);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
