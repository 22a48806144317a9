/*
 * Converts between audio clips and RIFF/WAVE bytes. The path overloads open a file and hand over
 * to the stream overloads, which do the work. Writing builds the 44-byte header and the samples in
 * one array and sends it with a single call. Reading copies the whole stream into memory, walks
 * its chunks to find the format and the data, and decodes to floats only after both have been
 * found and checked. The methods share no state beyond the format codes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kavrolin.Engine.Audio;

/// <summary>
/// RIFF/WAVE files: writes 16-bit PCM from a clip; reads 8/16/24/32-bit PCM and 32/64-bit float
/// (plain or WAVE_FORMAT_EXTENSIBLE), mono or stereo, into a clip.
/// </summary>
public static class WavFile
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static void Write(string path, AudioClip clip)
    {
        // Going through the full path gives a bare file name the current directory as its parent;
        // the result is null only for a root.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        Write(fs, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        int channels = clip.Channels;
        // Two bytes per sample, counted over all channels: the loop below writes one value per Pcm
        // entry, so SampleCount must cover Pcm.Length or the buffer is too short.
        int dataBytes = clip.SampleCount * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own 8-byte header, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var samples = clip.Pcm;
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // Clamp passes NaN through, and casting NaN to an integer gives no useful sample, so
            // it becomes silence first.
            if (float.IsNaN(v)) v = 0;
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767. Read divides by 32768,
            // so a full-scale 1.0 comes back as about 0.99997.
            int q = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)q);
        }
        stream.Write(bytes);
    }

    public static AudioClip Read(string path)
    {
        using var fs = File.OpenRead(path);
        return Read(fs, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a whole WAVE stream. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer exposes the stream's whole capacity, so the span is cut to the bytes really
        // copied.
        var b = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Read as unsigned into a long, so a size such as 0xFFFFFFFF compares as huge rather
            // than as -1.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new InvalidDataException("bad format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new InvalidDataException("bad extensible format chunk");
                    // In the extensible layout the real format code is the first two bytes of the
                    // sub-format GUID, 24 bytes into the chunk.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Streams written on the fly may leave the size unset or too large: take what is there.
                int len = (int)Math.Min(size, available);
                data = b.Slice(body, len);
                haveData = true;
            }
            // Must come before the cast below: past this point size fits in the buffer and so in
            // an int.
            if (size > available) break;
            // Chunks are padded to an even length: a 5-byte body moves pos on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        // Checked after the walk, so the two chunks may come in either order; if one is repeated,
        // the last wins.
        if (!haveFormat) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported");
        if (rate <= 0) throw new InvalidDataException("bad sample rate");

        int bytesPer = bits / 8;
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        // Passing this check also means bytesPer is at least 1, so the frame division below cannot
        // divide by zero.
        if (!ok) throw new InvalidDataException($"format {format} with {bits} bits is not supported");

        int frameBytes = bytesPer * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, or 4 samples.
        int frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var p = data.Slice(i * bytesPer, bytesPer);
            // 8-bit PCM is unsigned around 128, so 0 gives -1 and 128 gives 0. For 24 bits, the
            // shift up and back down copies the sign bit: FF FF FF becomes -1, not 16777215. Float
            // samples are not clamped, and the default arm is only reached by 64-bit float.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (p[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (FormatPcm, 24) => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
            };
        }
        return new AudioClip(name, rate, channels, samples);
    }
}
