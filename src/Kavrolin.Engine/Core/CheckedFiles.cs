using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Kavrolin.Engine.Core;

/// <summary>
/// A folder of files the game can always make again (rendered sounds, rasterised pictures), one file
/// per key. Each file is: eight bytes that name its kind, its 128-bit key, a few 32-bit fields that
/// describe its payload, a 128-bit hash of the payload, and the payload. Nothing read is trusted: a
/// file whose size, kind, key, fields or payload hash is wrong, or that is a link or no plain file,
/// is reported once and ignored, for the caller to write anew. Files are written under an
/// unpredictable temporary name with exclusive creation, readable by the user alone, and renamed into
/// place, so a reader never sees half a file and no link in the folder is ever followed.
/// </summary>
public sealed class CheckedFiles
{
    /// <summary>Keys and payload checks are 128-bit XXH3 hashes: they tell any damage or any other
    /// content's file apart, at a fraction of a cryptographic hash's cost (and without loading a crypto library).</summary>
    public const int HashSize = 16;
    const int MagicSize = 8, KeyAt = MagicSize;

    readonly byte[] magic;
    readonly int fieldCount;
    readonly string kind, what, madeAgain, payloadName;
    readonly HashSet<string> reported = new();

    /// <param name="magic">The eight characters every file of this kind starts with.</param>
    /// <param name="kind">What one file holds, for the log ("sound").</param>
    /// <param name="what">The folder's name in the log ("Sound cache").</param>
    /// <param name="payloadName">What the payload is, for the log ("samples").</param>
    /// <param name="madeAgain">What happens when the folder cannot be written, for the log.</param>
    public CheckedFiles(string folder, string magic, int fieldCount, string extension, string kind, string what, string payloadName, string madeAgain)
    {
        if (magic.Length != MagicSize) throw new ArgumentException("the magic is eight characters", nameof(magic));
        Folder = folder;
        this.magic = Encoding.ASCII.GetBytes(magic);
        this.fieldCount = fieldCount;
        Extension = extension;
        this.kind = kind;
        this.what = what;
        this.payloadName = payloadName;
        this.madeAgain = madeAgain;
    }

    public string Folder { get; }
    public string Extension { get; }

    int FieldsAt => KeyAt + HashSize;
    int PayloadHashAt => FieldsAt + 4 * fieldCount;
    public int HeaderSize => PayloadHashAt + HashSize;

    /// <summary>The key of a content: the hash of its key text.</summary>
    public static byte[] Key(string keyText) => XxHash128.Hash(Encoding.UTF8.GetBytes(keyText));

    /// <summary>The file that holds the content of this key.</summary>
    public string FileFor(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key) + Extension);

    /// <summary>An open file whose header was found right: its fields, and its payload still to be read.</summary>
    public sealed class Reader : IDisposable
    {
        internal Reader(CheckedFiles owner, string path, FileStream file, int[] fields, byte[] payloadHash)
        {
            this.owner = owner; this.path = path; this.file = file; Fields = fields; this.payloadHash = payloadHash;
        }

        readonly CheckedFiles owner;
        readonly string path;
        readonly FileStream file;
        readonly byte[] payloadHash;

        public int[] Fields { get; }
        public long PayloadLength => file.Length - owner.HeaderSize;

        /// <summary>Reads the whole payload into <paramref name="into"/> (exactly its length); false, reported, when it is damaged.</summary>
        public bool ReadPayload(Span<byte> into)
        {
            try
            {
                if (into.Length != PayloadLength)
                {
                    owner.Reject(path, "the header does not match the file");
                    return false;
                }
                file.ReadExactly(into);
                Span<byte> hash = stackalloc byte[HashSize];
                XxHash128.Hash(into, hash);
                if (hash.SequenceEqual(payloadHash)) return true;
                owner.Reject(path, $"the {owner.payloadName} are damaged");
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                owner.Reject(path, e.Message);
                return false;
            }
        }

        /// <summary>
        /// Reads the payload <paramref name="chunk"/> bytes at a time (the last chunk may be shorter) into
        /// the start of <paramref name="buffer"/>, handing each chunk's length to <paramref name="take"/>
        /// before the next is read; false, reported, when it is damaged. The hash is known only at the
        /// end, so whoever took the chunks throws them away then.
        /// </summary>
        public bool ReadPayloadInChunks(byte[] buffer, int chunk, Action<int> take)
        {
            if (chunk <= 0 || chunk > buffer.Length) throw new ArgumentOutOfRangeException(nameof(chunk));
            try
            {
                var hasher = new XxHash128();
                for (long left = PayloadLength; left > 0;)
                {
                    int n = (int)Math.Min(chunk, left);
                    file.ReadExactly(buffer, 0, n);
                    hasher.Append(buffer.AsSpan(0, n));
                    take(n);
                    left -= n;
                }
                Span<byte> hash = stackalloc byte[HashSize];
                hasher.GetCurrentHash(hash);
                if (hash.SequenceEqual(payloadHash)) return true;
                owner.Reject(path, $"the {owner.payloadName} are damaged");
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                owner.Reject(path, e.Message);
                return false;
            }
        }

        public void Dispose() => file.Dispose();
    }

    /// <summary>
    /// Opens the file of this key and checks its header: null when there is none, or (reported once)
    /// when it is not right. <paramref name="lengthFits"/> judges the file's length before it is
    /// opened (a pipe or a device is never read), <paramref name="fieldsFit"/> the fields against the
    /// payload's length.
    /// </summary>
    public Reader? Open(byte[] key, Func<long, bool> lengthFits, Func<int[], long, bool> fieldsFit)
    {
        var path = FileFor(key);
        FileStream? file = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget != null) return Reject(path, "a link");
            long length = info.Length;
            if (length < HeaderSize || !lengthFits(length - HeaderSize)) return Reject(path, $"{length} bytes");
            file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, Options = FileOptions.SequentialScan });
            if (file.Length != length) return Reject(path, "it changed while read");
            Span<byte> header = stackalloc byte[HeaderSize];
            file.ReadExactly(header);
            if (!header[..MagicSize].SequenceEqual(magic)) return Reject(path, $"not a {kind} file of this game");
            if (!header.Slice(KeyAt, HashSize).SequenceEqual(key)) return Reject(path, "the key does not match");
            var fields = new int[fieldCount];
            for (int i = 0; i < fieldCount; i++) fields[i] = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(FieldsAt + 4 * i, 4));
            if (!fieldsFit(fields, length - HeaderSize)) return Reject(path, "the header does not match the file");
            var reader = new Reader(this, path, file, fields, header.Slice(PayloadHashAt, HashSize).ToArray());
            file = null;
            return reader;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reject(path, e.Message);
        }
        finally
        {
            file?.Dispose();
        }
    }

    Reader? Reject(string path, string why)
    {
        bool first;
        lock (reported) first = reported.Add(path);
        if (first) Log.Info($"{what} file {Path.GetFileName(path)} is not used ({why}); it is made again");
        return null;
    }

    /// <summary>Stores a payload and its fields under the key; false (and one log line) when the folder cannot be written.</summary>
    public bool Write(byte[] key, ReadOnlySpan<int> fields, ReadOnlySpan<byte> payload)
    {
        if (key.Length != HashSize) throw new ArgumentException("a key is a 128-bit hash", nameof(key));
        if (fields.Length != fieldCount) throw new ArgumentException($"{fieldCount} fields", nameof(fields));
        var final = FileFor(key);
        string? temp = null;
        try
        {
            MakeFolder();
            Span<byte> header = stackalloc byte[HeaderSize];
            magic.CopyTo(header);
            key.CopyTo(header.Slice(KeyAt, HashSize));
            for (int i = 0; i < fieldCount; i++) BinaryPrimitives.WriteInt32LittleEndian(header.Slice(FieldsAt + 4 * i, 4), fields[i]);
            XxHash128.Hash(payload, header.Slice(PayloadHashAt, HashSize));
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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (reported) first = reported.Add("write");
            if (first) Log.Info($"{what} {Folder} cannot be written ({e.Message}); {madeAgain}");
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
    /// Deletes the files whose keys are not among <paramref name="keep"/> (contents that changed or
    /// went) and temporary files a killed run left. Only plain files with this folder's names are touched.
    /// </summary>
    public int RemoveAllBut(IEnumerable<byte[]> keep)
    {
        var wanted = new HashSet<string>(keep.Select(k => Convert.ToHexStringLower(k) + Extension), StringComparer.Ordinal);
        return Remove((name, _) => !wanted.Contains(name));
    }

    /// <summary>Deletes the files last written before <paramref name="cutoff"/> (UTC) and temporary files a killed run left.</summary>
    public int RemoveOlderThan(DateTime cutoff) => Remove((_, path) => File.GetLastWriteTimeUtc(path) < cutoff);

    int Remove(Func<string, string, bool> unwanted)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                var name = Path.GetFileName(path);
                bool content = name.EndsWith(Extension, StringComparison.Ordinal) && name.Length > Extension.Length && IsHex(name.AsSpan(0, name.Length - Extension.Length));
                bool staleTemp = name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(path) < DateTime.UtcNow.AddHours(-1);
                if (!staleTemp && !(content && unwanted(name, path))) continue;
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
