using System.Buffers.Binary;
using System.Runtime.InteropServices;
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
    // The header: magic, key, sample rate, channels, sample count, hash of the samples.
    const int KeyAt = 8, RateAt = KeyAt + CheckedFiles.HashSize, ChannelsAt = RateAt + 4;
    internal const int CountAt = ChannelsAt + 4;
    internal const int HeaderSize = CountAt + 4 + CheckedFiles.HashSize;
    public const string Extension = ".clip";
    /// <summary>Longest sound the recipes allow, in 16-bit stereo samples: anything longer is not ours.</summary>
    const long MaxSamples = (long)(SoundDef.MaxSeconds + 1) * SynthRenderer.SampleRate * 2;

    readonly CheckedFiles files;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Entry> held = new(StringComparer.Ordinal);

    /// <summary>A sound the cache holds: its key and the frame its loop goes round to.</summary>
    public readonly record struct Entry(byte[] Key, int LoopStart);

    public SoundCache(string folder) =>
        files = new CheckedFiles(folder, "KVRSND02", 3, Extension, "sound", "Sound cache", "samples", "the sounds are made again next time");

    public string Folder => files.Folder;

    /// <summary>The sounds, by name, that this cache found, read back or wrote in this run: they can be read again when needed.</summary>
    public IReadOnlyDictionary<string, Entry> Held => held;

    /// <summary>The key of a sound: the hash of its key text.</summary>
    public static byte[] Key(string keyText) => CheckedFiles.Key(keyText);

    /// <summary>The file that holds the sound of this key.</summary>
    public string FileFor(byte[] key) => files.FileFor(key);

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
        clip = null;
        // A pipe, a device or a file of the wrong size is refused before it is opened.
        using var file = files.Open(key, payload => payload % 2 == 0 && payload / 2 <= MaxSamples, (f, payload) =>
        {
            int rate = f[0], channels = f[1], count = f[2];
            return rate == SynthRenderer.SampleRate && channels is >= 1 and <= 2 && count > 0 && count % channels == 0 && 2L * count == payload
                   && !(loopStart > 0 && loopStart >= count / channels);
        });
        if (file == null) return false;
        if (whole)
        {
            // Read straight into the clip's samples: no second copy of the sound on the way.
            var samples = new short[file.Fields[2]];
            if (!file.ReadPayload(MemoryMarshal.AsBytes(samples.AsSpan()))) return false;
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
            clip = AudioClip.FromPcm16(name, file.Fields[0], file.Fields[1], samples, loopStart);
        }
        held[name] = new Entry(key, loopStart);
        return true;
    }

    /// <summary>Stores the sound under its key; false (and one log line) when the folder cannot be written.</summary>
    public bool Write(byte[] key, AudioClip clip)
    {
        if (key.Length != CheckedFiles.HashSize) throw new ArgumentException("a key is a 128-bit hash", nameof(key));
        var samples = clip.Pcm16Samples ?? throw new ArgumentException("only 16-bit clips are cached", nameof(clip));
        ReadOnlySpan<byte> payload = MemoryMarshal.AsBytes(samples.AsSpan());
        if (!BitConverter.IsLittleEndian)
        {
            var swapped = new byte[payload.Length];
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(swapped.AsSpan(i * 2), samples[i]);
            payload = swapped;
        }
        if (!files.Write(key, [clip.SampleRate, clip.Channels, samples.Length], payload)) return false;
        held[clip.name] = new Entry(key, clip.LoopStart);
        return true;
    }

    /// <summary>
    /// Deletes the sound files whose keys are not among <paramref name="keep"/> (recipes that changed or
    /// went) and temporary files a killed run left. Only plain files with this cache's names are touched.
    /// </summary>
    public int RemoveAllBut(IEnumerable<byte[]> keep) => files.RemoveAllBut(keep);
}
