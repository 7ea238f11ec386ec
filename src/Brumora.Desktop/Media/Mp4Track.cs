/*
 * Turns the nested boxes of an MP4 into a flat list of samples. Read goes down to the first track
 * whose handler is "vide" and gives its sample table to FromTables, which joins the tables of
 * sizes, chunk offsets, samples per chunk and durations. Children walks the boxes for Find and
 * Path; the positions it returns count from the start of the span searched, so callers slice level
 * by level. A missing or short table throws InvalidDataException, which the movie decoder reports
 * as the reason a movie ended.
 */
using System.Buffers.Binary;

namespace Brumora.Desktop.Media;

/// <summary>
/// The first video track of an MP4 file: where each sample (one frame) lies in the file and when it is shown. Only
/// the sample tables are read; what a sample holds is the decoder's business.
/// </summary>
internal sealed class Mp4Track
{
    /// <summary>
    /// Offset counts from the start of the file, and FromTables compares the range with the file's
    /// length before it builds one. Time is in seconds, 0 for the first sample.
    /// </summary>
    public sealed record Sample(long Offset, int Size, double Time);

    private Mp4Track(IReadOnlyList<Sample> samples, double duration, string codec)
    {
        Samples = samples;
        Duration = duration;
        Codec = codec;
    }

    public IReadOnlyList<Sample> Samples { get; }

    /// <summary>Seconds from the first sample's start to the last one's end.</summary>
    public double Duration { get; }

    /// <summary>The sample entry's four-character code ("mp4v", "avc1", ...).</summary>
    public string Codec { get; }

    /// <summary>Reads the track of a whole file held in memory; throws <see cref="InvalidDataException"/> when there is none or it is damaged.</summary>
    public static Mp4Track Read(ReadOnlySpan<byte> file)
    {
        var moov = Find(file, "moov") ?? throw new InvalidDataException("no movie header (moov)");
        foreach (var trak in Children(file.Slice(moov.Start, moov.Length), "trak"))
        {
            var track = file.Slice(moov.Start, moov.Length).Slice(trak.Start, trak.Length);
            if (Find(track, "mdia") is not { } mdiaBox) continue;
            var mdia = track.Slice(mdiaBox.Start, mdiaBox.Length);
            // The handler type lies 8 bytes into the payload, after version and flags (4) and
            // another 4-byte field, hence the minimum of 12. Tracks of other kinds are passed
            // over.
            if (Find(mdia, "hdlr") is not { } hdlr || hdlr.Length < 12 || !mdia.Slice(hdlr.Start + 8, 4).SequenceEqual("vide"u8)) continue;
            // The first video track decides: if its tables are damaged this throws and no later
            // track is tried.
            var stbl = Path(mdia, "minf", "stbl") ?? throw new InvalidDataException("the video track has no sample table");
            return FromTables(file.Length, Timescale(mdia), mdia.Slice(stbl.Start, stbl.Length));
        }
        throw new InvalidDataException("no video track");
    }

    private static uint Timescale(ReadOnlySpan<byte> mdia)
    {
        var mdhd = Find(mdia, "mdhd") ?? throw new InvalidDataException("no media header (mdhd)");
        var box = mdia.Slice(mdhd.Start, mdhd.Length);
        // Version 1 stores two times of 8 bytes before the scale instead of 4, which puts it at 4
        // + 8 + 8 = 20 rather than 4 + 4 + 4 = 12.
        var at = box.Length > 0 && box[0] == 1 ? 20 : 12;
        var scale = box.Length >= at + 4 ? BinaryPrimitives.ReadUInt32BigEndian(box[at..]) : 0;
        // A box too short for the field also arrives here as 0; FromTables divides by the scale,
        // so neither may pass.
        return scale == 0 ? throw new InvalidDataException("the video track has no time scale") : scale;
    }

    private static Mp4Track FromTables(long fileLength, uint timescale, ReadOnlySpan<byte> stbl)
    {
        var stsd = Table(stbl, "stsd", 16);
        var codec = System.Text.Encoding.ASCII.GetString(stsd.Slice(12, 4));

        // Sizes: one for all, or one each.
        var stsz = Table(stbl, "stsz", 12);
        var fixedSize = BinaryPrimitives.ReadUInt32BigEndian(stsz[4..]);
        // With a shared size no entries follow, so entry size 0 leaves out the room check;
        // otherwise each sample needs 4 bytes after the first 12.
        var count = Count(stsz[8..], fixedSize == 0 ? 4 : 0, stsz.Length - 12);
        var sizes = new int[count];
        for (var i = 0; i < count; i++)
        {
            var size = fixedSize != 0 ? fixedSize : BinaryPrimitives.ReadUInt32BigEndian(stsz[(12 + 4 * i)..]);
            sizes[i] = size <= int.MaxValue ? (int)size : throw new InvalidDataException("a sample is too large");
        }

        // Chunk offsets, 32- or 64-bit.
        long[] chunks;
        if (Find(stbl, "co64") is not null)
        {
            var co64 = Table(stbl, "co64", 8);
            chunks = new long[Count(co64[4..], 8, co64.Length - 8)];
            // An offset with its top bit set turns negative here, which the range check at the end
            // refuses.
            for (var i = 0; i < chunks.Length; i++) chunks[i] = (long)BinaryPrimitives.ReadUInt64BigEndian(co64[(8 + 8 * i)..]);
        }
        else
        {
            var stco = Table(stbl, "stco", 8);
            chunks = new long[Count(stco[4..], 4, stco.Length - 8)];
            for (var i = 0; i < chunks.Length; i++) chunks[i] = BinaryPrimitives.ReadUInt32BigEndian(stco[(8 + 4 * i)..]);
        }

        // Samples per chunk, in runs that each start at a chunk (numbered from 1).
        var stsc = Table(stbl, "stsc", 8);
        var runs = Count(stsc[4..], 12, stsc.Length - 8);
        var offsets = new long[count];
        var sample = 0;
        for (var r = 0; r < runs && sample < count; r++)
        {
            var first = BinaryPrimitives.ReadUInt32BigEndian(stsc[(8 + 12 * r)..]);
            var perChunk = BinaryPrimitives.ReadUInt32BigEndian(stsc[(12 + 12 * r)..]);
            // A run lasts until the next run's first chunk, the last one through the final chunk.
            // With 4 chunks and the runs (from 1, 3 samples) and (from 3, 1 sample), chunks 1 and
            // 2 hold 3 each and chunks 3 and 4 hold 1 each: 8 samples.
            var end = r + 1 < runs ? BinaryPrimitives.ReadUInt32BigEndian(stsc[(8 + 12 * (r + 1))..]) : (uint)chunks.Length + 1;
            if (first < 1 || end <= first || end > chunks.Length + 1) throw new InvalidDataException("the chunk table is damaged");
            for (var chunk = first; chunk < end && sample < count; chunk++)
            {
                var at = chunks[chunk - 1];
                for (var s = 0; s < perChunk && sample < count; s++)
                {
                    offsets[sample] = at;
                    // Samples of a chunk lie back to back, so the next starts where this one ends.
                    at += sizes[sample++];
                }
            }
        }
        if (sample < count) throw new InvalidDataException("the chunk table covers fewer samples than there are");

        // Durations, in runs of equal ones.
        var stts = Table(stbl, "stts", 8);
        var timeRuns = Count(stts[4..], 8, stts.Length - 8);
        var times = new double[count];
        long ticks = 0;
        sample = 0;
        for (var r = 0; r < timeRuns && sample < count; r++)
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(stts[(8 + 8 * r)..]);
            var delta = BinaryPrimitives.ReadUInt32BigEndian(stts[(12 + 8 * r)..]);
            for (var s = 0; s < n && sample < count; s++)
            {
                // Ticks add up as whole numbers and are divided only here, so rounding errors do
                // not build up. At scale 1000 and delta 40, three samples get 0, 0.04 and 0.08,
                // and the duration becomes 0.12.
                times[sample++] = (double)ticks / timescale;
                ticks += delta;
            }
        }
        if (sample < count) throw new InvalidDataException("the time table covers fewer samples than there are");

        var samples = new Sample[count];
        for (var i = 0; i < count; i++)
        {
            // The movie decoder slices the file by these numbers and casts the offset to int; one
            // bad sample rejects the whole track.
            if (offsets[i] < 0 || offsets[i] + sizes[i] > fileLength) throw new InvalidDataException($"sample {i + 1} lies outside the file");
            samples[i] = new Sample(offsets[i], sizes[i], times[i]);
        }
        return new Mp4Track(samples, (double)ticks / timescale, codec);
    }

    // A full box's payload (after version and flags are kept in it), at least minimum bytes long.
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> stbl, string type, int minimum)
    {
        var box = Find(stbl, type) ?? throw new InvalidDataException($"the sample table has no {type}");
        return box.Length >= minimum ? stbl.Slice(box.Start, box.Length) : throw new InvalidDataException($"{type} is cut short");
    }

    // The entry count at the start of a table, checked against the room its entries of this size take.
    private static int Count(ReadOnlySpan<byte> at, int entrySize, int room)
    {
        var n = BinaryPrimitives.ReadUInt32BigEndian(at);
        if (n > int.MaxValue || (entrySize > 0 && (long)n * entrySize > room)) throw new InvalidDataException("a table is cut short");
        return (int)n;
    }

    private readonly record struct Box(int Start, int Length);

    /// <summary>
    /// Goes down one level per type, null when one is missing. Find answers relative to its slice,
    /// so starts add up: a payload at 40 with the next at 100 inside it gives 140.
    /// </summary>
    private static Box? Path(ReadOnlySpan<byte> data, params string[] types)
    {
        var start = 0;
        var length = data.Length;
        foreach (var type in types)
        {
            if (Find(data.Slice(start, length), type) is not { } box) return null;
            start += box.Start;
            length = box.Length;
        }
        return new Box(start, length);
    }

    private static Box? Find(ReadOnlySpan<byte> data, string type)
    {
        // Children has walked all of data before the first match is returned, so a damaged box
        // behind the match still throws.
        foreach (var box in Children(data, type)) return box;
        return null;
    }

    /// <summary>The payloads of the boxes of a type directly inside data.</summary>
    private static List<Box> Children(ReadOnlySpan<byte> data, string type)
    {
        var found = new List<Box>();
        var at = 0L;
        while (at + 8 <= data.Length)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
            var header = 8;
            // Size 1 means the real size follows the name as 64 bits, making the header 16 bytes;
            // size 0 means the box reaches to the end of data.
            if (size == 1)
            {
                if (at + 16 > data.Length) break;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(data[(int)(at + 8)..]);
                header = 16;
            }
            else if (size == 0) size = data.Length - at;
            // A size below the header would give a negative payload length.
            if (size < header || at + size > data.Length) throw new InvalidDataException("a box runs past its end");
            var name = data.Slice((int)at + 4, 4);
            if (name.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(type)))
                found.Add(new Box((int)at + header, (int)size - header));
            at += size;
        }
        return found;
    }
}
