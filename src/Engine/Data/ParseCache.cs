using System.Collections.Concurrent;
using System.Buffers.Binary;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Engine.Data;

/// <summary>
/// The YAML parser's events for each content file, kept in one file of a cache folder between runs with the file's
/// exact text, which must match for them to be used: replaying them builds the same nodes with the same places as
/// parsing, in a fraction of the time. Only files that parsed cleanly are stored, so a broken file is always parsed and reports its own error;
/// an edited file misses and is parsed as it is now; a cache file that is unreadable, fails its checksum or was written
/// by another build is ignored (and replaced at the next save). No cryptography: loading its native library would cost
/// more than the cache saves.
/// </summary>
internal sealed class ParseCache
{
    private const uint Magic = 0x4C525043; // "LRPC"
    private const int FormatVersion = 1;
    private const long MaxCacheBytes = 64 << 20;
    private const int SumBytes = 4;

    private readonly string? _file;
    private readonly Dictionary<string, Entry> _stored;
    private readonly ConcurrentDictionary<string, Entry> _used = new(StringComparer.Ordinal);
    private int _fresh;

    // A class, not a struct: generic code over reference types comes compiled ahead of time, over structs it is compiled at run time.
    private sealed record Entry(string Text, byte[] Events);

    private ParseCache(string? file, Dictionary<string, Entry> stored)
    {
        _file = file;
        _stored = stored;
    }

    /// <summary>The cache of <paramref name="contentRoot"/> in <paramref name="directory"/>: what it holds, or nothing when it is missing or bad.</summary>
    public static ParseCache Open(string directory, string contentRoot)
    {
        string? file = null;
        try
        {
            var root = Path.GetFullPath(contentRoot);
            // FNV-1a of the folder's path: one cache file per content folder.
            ulong h = 14695981039346656037;
            foreach (var c in root)
                h = (h ^ c) * 1099511628211;
            var id = h.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
            file = Path.Combine(Path.GetFullPath(directory), $"content-{id}.bin");
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException)
        {
            // No usable place: a cache that keeps nothing.
        }
        return new ParseCache(file, (file is null ? null : Load(file)) ?? new Dictionary<string, Entry>(StringComparer.Ordinal));
    }

    private int _hits;

    /// <summary>Entries replayed from the stored cache since it was opened.</summary>
    public int Hits => Volatile.Read(ref _hits);

    /// <summary>The file the cache is kept in.</summary>
    public string? FilePath => _file;

    /// <summary>
    /// The file of <paramref name="text"/>: replayed when the cache holds its events, else parsed (and its events kept
    /// for <see cref="Save"/>). A broken file throws the parser's own error.
    /// </summary>
    public YamlFile Parse(string text, string name)
    {
        if (_stored.TryGetValue(name, out var stored) && string.Equals(stored.Text, text, StringComparison.Ordinal))
        {
            try
            {
                var file = YamlFile.Parse(text, name, Decode(stored.Events), record: null);
                _used[name] = stored;
                Interlocked.Increment(ref _hits);
                return file;
            }
            // A damaged entry behind an intact checksum is not expected; the text itself decides.
            catch (Exception)
            {
            }
        }
        var events = new List<ParsingEvent>();
        var parsed = YamlFile.Parse(text, name, replay: null, record: events);
        _used[name] = new Entry(text, Encode(events));
        Interlocked.Exchange(ref _fresh, 1);
        return parsed;
    }

    /// <summary>
    /// Writes the entries used in this run (so files gone or edited drop out) when any was parsed anew; a folder that
    /// cannot be written leaves the cache as it was. Atomic: a reader sees the old file or the new, never half.
    /// </summary>
    public void Save()
    {
        if (_file is null || Volatile.Read(ref _fresh) == 0)
            return;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(BuildId.ToByteArray());
                var entries = _used.ToArray();
                w.Write(entries.Length);
                foreach (var (name, entry) in entries)
                {
                    w.Write(name);
                    w.Write(entry.Text);
                    w.Write(entry.Events.Length);
                    w.Write(entry.Events);
                }
            }
            var body = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            var sum = new byte[SumBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(sum, Checksum(body));
            temp = $"{_file}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(body);
                f.Write(sum);
            }
            File.Move(temp, _file, overwrite: true);
            temp = null;
            Interlocked.Exchange(ref _fresh, 0);
            Prune(Path.GetDirectoryName(_file)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A cache only saves time: the next run parses again.
        }
        finally
        {
            if (temp is not null)
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>How many content folders' caches the cache folder keeps (tests and tools make many folders).</summary>
    public const int KeptCaches = 8;

    // The most recently written caches stay; older ones and writes cut off long ago go.
    private static void Prune(string directory)
    {
        var caches = new DirectoryInfo(directory).GetFiles("content-*.bin").OrderByDescending(f => f.LastWriteTimeUtc).ToArray();
        foreach (var old in caches.Skip(KeptCaches))
            TryDelete(old);
        foreach (var temp in new DirectoryInfo(directory).GetFiles("content-*.tmp"))
            if (temp.LastWriteTimeUtc < DateTime.UtcNow - TimeSpan.FromHours(1))
                TryDelete(temp);
    }

    private static void TryDelete(FileInfo file)
    {
        try
        {
            file.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another run may be using or replacing it.
        }
    }

    // The build's own stamp: a cache written by another build of the parser or of this format is not read.
    private static readonly Guid BuildId = typeof(ParseCache).Assembly.ManifestModule.ModuleVersionId;

    // CRC-32C, eight bytes a step: catches any damage a disk or a cut-off write is likely to do.
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint crc = ~0u;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++)
            crc = BitOperations.Crc32C(crc, data[i]);
        return ~crc;
    }

    private static Dictionary<string, Entry>? Load(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length < SumBytes || info.Length > MaxCacheBytes)
                return null;
            var bytes = File.ReadAllBytes(file);
            var body = bytes.AsSpan(0, bytes.Length - SumBytes);
            if (Checksum(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - SumBytes)))
                return null;
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion || new Guid(r.ReadBytes(16)) != BuildId)
                return null;
            int count = r.ReadInt32();
            if (count < 0)
                return null;
            var entries = new Dictionary<string, Entry>(Math.Min(count, 1 << 16), StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var text = r.ReadString();
                int length = r.ReadInt32();
                if (length < 0 || length > body.Length)
                    return null;
                entries[name] = new Entry(text, r.ReadBytes(length));
            }
            return entries;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private enum Kind : byte
    {
        StreamStart, StreamEnd, DocumentStart, DocumentEnd, MappingStart, MappingEnd, SequenceStart, SequenceEnd, Scalar, Alias,
    }

    private static byte[] Encode(List<ParsingEvent> events)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(events.Count);
            foreach (var e in events)
            {
                switch (e)
                {
                    case StreamStart: w.Write((byte)Kind.StreamStart); break;
                    case StreamEnd: w.Write((byte)Kind.StreamEnd); break;
                    case DocumentStart d: w.Write((byte)Kind.DocumentStart); w.Write(d.IsImplicit); break;
                    case DocumentEnd d: w.Write((byte)Kind.DocumentEnd); w.Write(d.IsImplicit); break;
                    case MappingStart m:
                        w.Write((byte)Kind.MappingStart);
                        WriteNode(w, m.Anchor, m.Tag);
                        w.Write(m.IsImplicit);
                        w.Write((int)m.Style);
                        break;
                    case MappingEnd: w.Write((byte)Kind.MappingEnd); break;
                    case SequenceStart s:
                        w.Write((byte)Kind.SequenceStart);
                        WriteNode(w, s.Anchor, s.Tag);
                        w.Write(s.IsImplicit);
                        w.Write((int)s.Style);
                        break;
                    case SequenceEnd: w.Write((byte)Kind.SequenceEnd); break;
                    case Scalar s:
                        w.Write((byte)Kind.Scalar);
                        WriteNode(w, s.Anchor, s.Tag);
                        w.Write(s.Value);
                        w.Write((int)s.Style);
                        w.Write(s.IsPlainImplicit);
                        w.Write(s.IsQuotedImplicit);
                        w.Write(s.IsKey);
                        break;
                    case AnchorAlias a:
                        w.Write((byte)Kind.Alias);
                        w.Write(a.Value.Value);
                        break;
                    default:
                        throw new InvalidOperationException($"no cache form for the parser event {e.GetType().Name}");
                }
                WriteMark(w, e.Start);
                WriteMark(w, e.End);
            }
        }
        return buffer.ToArray();
    }

    private static List<ParsingEvent> Decode(byte[] blob)
    {
        using var r = new BinaryReader(new MemoryStream(blob, writable: false));
        int count = r.ReadInt32();
        if (count < 0 || count > blob.Length)
            throw new InvalidDataException("bad event count");
        var events = new List<ParsingEvent>(count);
        for (int i = 0; i < count; i++)
        {
            var kind = (Kind)r.ReadByte();
            switch (kind)
            {
                case Kind.StreamStart: events.Add(new StreamStart(ReadMark(r), ReadMark(r))); break;
                case Kind.StreamEnd: events.Add(new StreamEnd(ReadMark(r), ReadMark(r))); break;
                case Kind.DocumentStart:
                {
                    bool isImplicit = r.ReadBoolean();
                    events.Add(new DocumentStart(null, null, isImplicit, ReadMark(r), ReadMark(r)));
                    break;
                }
                case Kind.DocumentEnd:
                {
                    bool isImplicit = r.ReadBoolean();
                    events.Add(new DocumentEnd(isImplicit, ReadMark(r), ReadMark(r)));
                    break;
                }
                case Kind.MappingStart:
                {
                    ReadNode(r, out var anchor, out var tag);
                    bool isImplicit = r.ReadBoolean();
                    var style = (MappingStyle)r.ReadInt32();
                    events.Add(new MappingStart(anchor, tag, isImplicit, style, ReadMark(r), ReadMark(r)));
                    break;
                }
                case Kind.MappingEnd: events.Add(new MappingEnd(ReadMark(r), ReadMark(r))); break;
                case Kind.SequenceStart:
                {
                    ReadNode(r, out var anchor, out var tag);
                    bool isImplicit = r.ReadBoolean();
                    var style = (SequenceStyle)r.ReadInt32();
                    events.Add(new SequenceStart(anchor, tag, isImplicit, style, ReadMark(r), ReadMark(r)));
                    break;
                }
                case Kind.SequenceEnd: events.Add(new SequenceEnd(ReadMark(r), ReadMark(r))); break;
                case Kind.Scalar:
                {
                    ReadNode(r, out var anchor, out var tag);
                    var value = r.ReadString();
                    var style = (ScalarStyle)r.ReadInt32();
                    bool plain = r.ReadBoolean(), quoted = r.ReadBoolean(), isKey = r.ReadBoolean();
                    events.Add(new Scalar(anchor, tag, value, style, plain, quoted, ReadMark(r), ReadMark(r), isKey));
                    break;
                }
                case Kind.Alias:
                {
                    var name = new AnchorName(r.ReadString());
                    events.Add(new AnchorAlias(name, ReadMark(r), ReadMark(r)));
                    break;
                }
                default:
                    throw new InvalidDataException($"unknown event kind {(byte)kind}");
            }
        }
        if (r.BaseStream.Position != blob.Length)
            throw new InvalidDataException("bytes after the last event");
        return events;
    }

    private static void WriteNode(BinaryWriter w, AnchorName anchor, TagName tag)
    {
        w.Write(!anchor.IsEmpty);
        if (!anchor.IsEmpty)
            w.Write(anchor.Value);
        w.Write(!tag.IsEmpty);
        if (!tag.IsEmpty)
            w.Write(tag.Value);
    }

    // The empty names are the types' default values, not their Empty fields: the anchor type's static set-up builds
    // a compiled regular expression (14 ms at start-up) that a file without anchors never needs. Out parameters, not
    // a tuple: a tuple of the parser's structs is code no ahead-of-time image holds.
    private static void ReadNode(BinaryReader r, out AnchorName anchor, out TagName tag)
    {
        anchor = r.ReadBoolean() ? new AnchorName(r.ReadString()) : default;
        tag = r.ReadBoolean() ? new TagName(r.ReadString()) : default;
    }

    private static void WriteMark(BinaryWriter w, Mark m)
    {
        w.Write7BitEncodedInt64(m.Index);
        w.Write7BitEncodedInt64(m.Line);
        w.Write7BitEncodedInt64(m.Column);
    }

    private static Mark ReadMark(BinaryReader r) => new(r.Read7BitEncodedInt64(), r.Read7BitEncodedInt64(), r.Read7BitEncodedInt64());
}
